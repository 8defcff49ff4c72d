using System.Buffers.Binary;
using System.Text.Json;

namespace Verdanta.Platform;

/// <summary>
/// Resources by name, loaded once and shared. Pictures, clips and materials come from the assets
/// folder beside the program; a missing file is logged once and still gives a usable resource.
/// </summary>
public static class Resources
{
    /// <summary>Pixels of an asset per world unit: a 256-pixel tile image covers one 2 x 2 cell.</summary>
    public const float PixelsPerUnit = 128f;

    private static readonly Dictionary<string, Sprite> Sprites = new();
    private static readonly Dictionary<string, AudioClip> Clips = new();
    private static Dictionary<string, LineMaterial>? _materials;
    private static readonly object Gate = new();
    private static string? _root;

    /// <summary>The assets folder: set by the host, else found beside the program.</summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set
        {
            lock (Gate)
            {
                _root = value;
                Sprites.Clear();
                Clips.Clear();
                _materials = null;
            }
        }
    }

    public static string FontFile(bool bold) => Path.Combine(Root, "fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    public static Sprite LoadSprite(string name)
    {
        lock (Gate)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
            var file = Path.Combine(Root, "sprites", name + ".png");
            int w = 256, h = 256;
            string? found = null;
            if (ReadPngSize(file, out var pw, out var ph))
            {
                w = pw;
                h = ph;
                found = file;
            }
            else
            {
                Log.Error($"resources: sprite \"{name}\" not found in {Path.Combine(Root, "sprites")}");
            }
            s = new Sprite(name, w, h, found);
            Sprites[name] = s;
            return s;
        }
    }

    public static AudioClip LoadClip(string name)
    {
        lock (Gate)
        {
            if (Clips.TryGetValue(name, out var c)) return c;
            var file = Path.Combine(Root, "sounds", name + ".wav");
            if (!System.IO.File.Exists(file))
            {
                Log.Error($"resources: clip \"{name}\" not found");
                file = null!;
            }
            c = new AudioClip(name, file);
            Clips[name] = c;
            return c;
        }
    }

    public static LineMaterial LoadMaterial(string name)
    {
        lock (Gate)
        {
            _materials ??= ReadMaterials();
            if (_materials.TryGetValue(name, out var m)) return m;
            Log.Error($"resources: material \"{name}\" not found");
            m = new LineMaterial(name, Color.White, new Color(0.1f, 0.4f, 0.3f, 0.8f), false);
            _materials[name] = m;
            return m;
        }
    }

    private static Dictionary<string, LineMaterial> ReadMaterials()
    {
        var map = new Dictionary<string, LineMaterial>();
        var file = Path.Combine(Root, "materials.json");
        try
        {
            if (!System.IO.File.Exists(file)) return map;
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var core = ReadColor(p.Value, "core", Color.White);
                var glow = ReadColor(p.Value, "glow", Color.Black);
                bool dashed = p.Value.TryGetProperty("dashed", out var d) && d.ValueKind == JsonValueKind.True;
                map[p.Name] = new LineMaterial(p.Name, core, glow, dashed);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Error($"resources: {file} is unreadable: {e.Message}");
        }
        return map;
    }

    private static Color ReadColor(JsonElement e, string name, Color fallback)
    {
        if (!e.TryGetProperty(name, out var c) || c.ValueKind != JsonValueKind.Array || c.GetArrayLength() < 3) return fallback;
        float At(int i) => i < c.GetArrayLength() ? c[i].GetSingle() : 1f;
        return new Color(At(0), At(1), At(2), At(3));
    }

    private static bool ReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            if (!System.IO.File.Exists(file)) return false;
            Span<byte> head = stackalloc byte[24];
            using var f = System.IO.File.OpenRead(file);
            if (f.Read(head) < 24) return false;
            width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return width > 0 && height > 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("VERDANTA_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        // Running from a source tree (tests, tools): walk up to src/Verdanta/assets.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Verdanta", "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
