using System.Collections.Concurrent;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Localization;

/// <summary>
/// The fonts the game ships, as a fallback chain: each is cut to the characters of its languages, so a line
/// in one script may hold letters only another font has (an operator's mail in Russian read in Korean, a
/// Thai name in a Chinese chat line). The chain is every distinct font of the language asset, in its order.
/// </summary>
public sealed class ShippedFonts : IFontFallback
{
    private static readonly Lazy<ShippedFonts> Shared = new(() => new ShippedFonts(Language.Load().AllFonts().Select(f => f.Path)));

    /// <summary>The chain of the shipped language asset.</summary>
    public static ShippedFonts Instance => Shared.Value;

    private readonly ConcurrentDictionary<string, IReadOnlySet<int>?> _coverage = new(StringComparer.Ordinal);

    public ShippedFonts(IEnumerable<string> chain) => Chain = chain.Where(p => !string.IsNullOrEmpty(p)).Distinct().ToArray();

    public IReadOnlyList<string> Chain { get; }

    /// <summary>The Thai font's letters are small for their size: Thai is set a fifth larger, in its own lines and in others'.</summary>
    public float SizeFactor(string fontPath) => Scale(fontPath);

    /// <inheritdoc cref="SizeFactor"/>
    public static float Scale(string fontPath) =>
        fontPath is not null && fontPath.Contains("Thai", StringComparison.OrdinalIgnoreCase) ? 1.2f : 1f;

    public IReadOnlySet<int>? Coverage(string fontPath) => _coverage.GetOrAdd(fontPath, static path =>
    {
        var file = AssetFiles.FindFile(path);
        return file is null ? null : FontCmap.ReadCodepoints(file);
    });

    /// <summary>The font that draws one code point of a text set in <paramref name="fontPath"/>.</summary>
    public string FontFor(string fontPath, int codepoint)
    {
        var runs = new List<FontRun>();
        FontRuns.Split(this, fontPath, char.ConvertFromUtf32(codepoint), runs);
        return runs.Count > 0 ? runs[0].Font : fontPath;
    }
}
