namespace Verdanta.Platform;

/// <summary>What a text box shows of a text: players' own texts (e-mail addresses) may hold direction controls.</summary>
public static class DisplayText
{
    /// <summary>
    /// The text without its bidirectional controls (marks, embeddings, overrides, isolates), which would
    /// make one player's address show reversed or disguised to another. A text without any is returned as it is.
    /// </summary>
    public static string WithoutDirectionControls(string text)
    {
        if (text.AsSpan().IndexOfAny(Controls) < 0) return text;
        return string.Create(text.Length - Count(text), text, (span, source) =>
        {
            var k = 0;
            foreach (var c in source)
                if (!IsControl(c)) span[k++] = c;
        });
    }

    private const string Controls = "\u061C\u200E\u200F\u202A\u202B\u202C\u202D\u202E\u2066\u2067\u2068\u2069";

    private static bool IsControl(char c) => Controls.Contains(c);

    private static int Count(string text)
    {
        var n = 0;
        foreach (var c in text)
            if (IsControl(c)) n++;
        return n;
    }
}
