using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Localization;

/// <summary>The two policies a player agrees to before playing.</summary>
public enum ePolicyType
{
    personalPolicy = 0,
    useinfoPolicy = 1,
}

/// <summary>
/// One policy in one language, as shipped in "02_Data/Policy/{policy}.{language}.txt": a title line ("# ..."),
/// a one-line summary ("&gt; ..."), then paragraphs separated by blank lines; a line starting with "## " is a
/// section heading.
/// </summary>
public sealed class PolicyDocument
{
    public PolicyDocument(string title, string summary, IReadOnlyList<PolicyParagraph> paragraphs)
    {
        Title = title;
        Summary = summary;
        Paragraphs = paragraphs;
    }

    public string Title { get; }
    public string Summary { get; }
    public IReadOnlyList<PolicyParagraph> Paragraphs { get; }

    /// <summary>The whole text as one string (tests, logs).</summary>
    public string FullText => string.Join("\n\n", Paragraphs.Select(p => p.Text));

    /// <summary>Reads the file format; a file without its title or summary line is refused with the reason.</summary>
    public static PolicyDocument Parse(string text, string source)
    {
        var lines = (text ?? "").Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var i = 0;
        while (i < lines.Length && lines[i].Trim().Length == 0) i++;
        if (i >= lines.Length || !lines[i].StartsWith("# ", StringComparison.Ordinal))
            throw new FormatException($"{source}: the first line must be the title (\"# ...\")");
        var title = lines[i++][2..].Trim();
        while (i < lines.Length && lines[i].Trim().Length == 0) i++;
        if (i >= lines.Length || !lines[i].StartsWith("> ", StringComparison.Ordinal))
            throw new FormatException($"{source}: the line after the title must be the summary (\"> ...\")");
        var summary = lines[i++][2..].Trim();

        var paragraphs = new List<PolicyParagraph>();
        var current = new List<string>();
        void Close()
        {
            if (current.Count == 0) return;
            var joined = string.Join("\n", current);
            paragraphs.Add(joined.StartsWith("## ", StringComparison.Ordinal)
                ? new PolicyParagraph(joined[3..].Trim(), true)
                : new PolicyParagraph(joined, false));
            current.Clear();
        }
        for (; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd();
            if (line.Length == 0) Close();
            else if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                // A heading is a paragraph of its own, with or without blank lines around it.
                Close();
                current.Add(line);
                Close();
            }
            else current.Add(line);
        }
        Close();
        if (paragraphs.Count == 0) throw new FormatException($"{source}: the policy has no text");
        return new PolicyDocument(title, summary, paragraphs);
    }
}

/// <summary>A paragraph of a policy; headings are drawn larger.</summary>
public readonly record struct PolicyParagraph(string Text, bool IsHeading);

/// <summary>
/// The policy texts shipped with the game, in the five languages they are written in, read from the asset
/// folder on first use and shared by every game of the process (they never change while it runs).
/// </summary>
public static class PolicyTexts
{
    public const string Folder = "02_Data/Policy";

    /// <summary>The languages the policies are written in, by text language index.</summary>
    public static readonly StringColumn[] Languages =
        { StringColumn.Korean, StringColumn.English, StringColumn.Chinese, StringColumn.Thai, StringColumn.Japanese };

    public static int LanguageCount => Languages.Length;

    /// <summary>
    /// The text language index of a language: Korean 0, Chinese 2, Thai 3, Japanese 4, and English 1 for
    /// English and every language the policies are not written in.
    /// </summary>
    public static int LanguageIndex(SystemLanguage language) => language switch
    {
        SystemLanguage.Korean => 0,
        SystemLanguage.Chinese => 2,
        SystemLanguage.Thai => 3,
        SystemLanguage.Japanese => 4,
        _ => 1,
    };

    /// <summary>The index of the language the game shows its texts in now.</summary>
    public static int CurrentLanguageIndex => LanguageIndex(LocalizeText.CurrentLanguage);

    /// <summary>The resource path of a policy in the language of an index.</summary>
    public static string ResourcePath(ePolicyType type, int languageIndex) =>
        $"{Folder}/{type}.{Languages[languageIndex]}.txt";

    private static readonly Dictionary<(ePolicyType, int), PolicyDocument> Loaded = new();

    /// <summary>
    /// A policy in the language of an index. A file that is missing or unreadable is a fault of the build:
    /// it is logged as an error and the player sees its path with "!" in place of the text.
    /// </summary>
    public static PolicyDocument Get(ePolicyType type, int languageIndex)
    {
        languageIndex = Math.Clamp(languageIndex, 0, Languages.Length - 1);
        lock (Loaded)
        {
            if (Loaded.TryGetValue((type, languageIndex), out var doc)) return doc;
        }
        var path = ResourcePath(type, languageIndex);
        PolicyDocument read;
        try
        {
            read = PolicyDocument.Parse(AssetFiles.ReadText(path), path);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogError($"policy text {path} cannot be shown: {e.Message}");
            // Not kept, so a file put back is read on the next opening.
            return new PolicyDocument(path + "!", path + "!", new[] { new PolicyParagraph(path + "!", false) });
        }
        lock (Loaded) Loaded[(type, languageIndex)] = read;
        return read;
    }
}
