using System.Globalization;
using System.Text;

namespace Verdanta.AssetGen;

static class Materials
{
    sealed record Line(string Name, float[] Core, float[] Glow, bool Dashed);

    static readonly Line[] All =
    [
        // Warm white core inside a deep teal glow: reads over cream tiles and over the green ground.
        new("LineMaterial", [1.0f, 0.98f, 0.88f, 1.0f], [0.0f, 0.42f, 0.36f, 0.9f], false),
        // The tutorial's guide: paler and dashed, so it is never taken for a real connection.
        new("LineMaterial2", [0.86f, 0.95f, 1.0f, 0.85f], [0.2f, 0.45f, 0.7f, 0.45f], true),
    ];

    public static void Write(string path)
    {
        static string Arr(float[] v) => "[" + string.Join(", ", v.Select(f => f.ToString("0.0##", CultureInfo.InvariantCulture))) + "]";
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < All.Length; i++)
        {
            var m = All[i];
            sb.Append($"  \"{m.Name}\": {{ \"core\": {Arr(m.Core)}, \"glow\": {Arr(m.Glow)}, \"dashed\": {(m.Dashed ? "true" : "false")} }}");
            sb.Append(i + 1 < All.Length ? ",\n" : "\n");
        }
        sb.Append("}\n");
        File.WriteAllText(path, sb.ToString());
        Console.WriteLine($"wrote {path}");
    }
}
