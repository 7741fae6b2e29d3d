// FontCoverageTests: every character the UI can show is in the font atlas, and the font really draws
// it: the string literals of the game's code and the texts of the content files, read from the source.
using System.Text.RegularExpressions;
using Raylib_cs;
using Ragbounce.Desktop;

namespace Ragbounce.Tests.Desktop;

public sealed partial class FontCoverageTests
{
    // The repository's root, found from the test's folder.
    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ragbounce.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex StringLiteral();

    // Every character outside printable ASCII in a string literal of the game's code or a text of the
    // content, with where it was found (the collector's web pages are drawn by a browser, not the atlas).
    static IEnumerable<(char C, string Where)> UsedCharacters()
    {
        string root = Root();
        string collector = Path.Combine(root, "src", "Ragbounce.Collector") + Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "content"), "*.json", SearchOption.AllDirectories));
        foreach (string file in files)
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            if (file.StartsWith(collector, StringComparison.Ordinal)) continue;
            int line = 0;
            foreach (string raw in File.ReadLines(file))
            {
                line++;
                string code = raw.TrimStart();
                if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (Match m in StringLiteral().Matches(code))
                    foreach (char c in m.Value)
                        if (c > 126) yield return (c, $"{Path.GetRelativePath(root, file)}:{line}");
            }
        }
    }

    [Fact]
    public void EveryCharacterTheUIUsesIsInTheAtlas()
    {
        var missing = UsedCharacters().Where(u => !FontLibrary.Covers(u.C)).Select(u => $"'{u.C}' (U+{(int)u.C:X4}) at {u.Where}").ToList();
        Assert.True(missing.Count == 0, "not in the font atlas:\n" + string.Join("\n", missing));
        // The ellipsis of the pause menu's "Stage…" is one of them.
        Assert.Contains(UsedCharacters(), u => u.C == '…');
    }

    [Fact]
    public void TheFontDrawsEveryCharacterOfTheAtlas()
    {
        if (FontLibrary.Metrics() is not Font font) return;
        foreach (char c in FontLibrary.UiExtras)
        {
            var glyph = Raylib.GetGlyphInfo(font, c);
            Assert.Equal((int)c, glyph.Value);
            Assert.True(glyph.AdvanceX > 0, $"'{c}' has no width in the font");
        }
    }
}
