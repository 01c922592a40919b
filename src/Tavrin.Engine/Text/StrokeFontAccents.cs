namespace Tavrin.Engine.Text;

/// <summary>
/// What the <see cref="StrokeFont"/> needs beyond ASCII so that players' names read as typed: the accent marks that
/// accented letters are built from (a letter's canonical decomposition names its base and its marks), the letters
/// that have no decomposition, and the punctuation and signs players type. Paths are in font units like
/// <see cref="StrokeFontGlyphs"/>. Marks above are drawn centred on x = 0 with y = 0 just over the letter; marks
/// below hang from the baseline.
/// </summary>
internal static class StrokeFontAccents
{
    /// <summary>
    /// Each accented letter the font builds, its base letter and its accent, three characters at a time (the
    /// canonical decompositions of the range; the game runs without the platform's locale data, so it carries them).
    /// </summary>
    public const string Decompositions =
        "\u00C0A\u0300\u00C1A\u0301\u00C2A\u0302\u00C3A\u0303\u00C4A\u0308\u00C5A\u030A\u00C7C\u0327\u00C8E\u0300\u00C9E\u0301\u00CAE\u0302" +
        "\u00CBE\u0308\u00CCI\u0300\u00CDI\u0301\u00CEI\u0302\u00CFI\u0308\u00D1N\u0303\u00D2O\u0300\u00D3O\u0301\u00D4O\u0302\u00D5O\u0303" +
        "\u00D6O\u0308\u00D9U\u0300\u00DAU\u0301\u00DBU\u0302\u00DCU\u0308\u00DDY\u0301\u00E0a\u0300\u00E1a\u0301\u00E2a\u0302\u00E3a\u0303" +
        "\u00E4a\u0308\u00E5a\u030A\u00E7c\u0327\u00E8e\u0300\u00E9e\u0301\u00EAe\u0302\u00EBe\u0308\u00ECi\u0300\u00EDi\u0301\u00EEi\u0302" +
        "\u00EFi\u0308\u00F1n\u0303\u00F2o\u0300\u00F3o\u0301\u00F4o\u0302\u00F5o\u0303\u00F6o\u0308\u00F9u\u0300\u00FAu\u0301\u00FBu\u0302" +
        "\u00FCu\u0308\u00FDy\u0301\u00FFy\u0308\u0100A\u0304\u0101a\u0304\u0102A\u0306\u0103a\u0306\u0104A\u0328\u0105a\u0328\u0106C\u0301" +
        "\u0107c\u0301\u0108C\u0302\u0109c\u0302\u010AC\u0307\u010Bc\u0307\u010CC\u030C\u010Dc\u030C\u010ED\u030C\u010Fd\u030C\u0112E\u0304" +
        "\u0113e\u0304\u0114E\u0306\u0115e\u0306\u0116E\u0307\u0117e\u0307\u0118E\u0328\u0119e\u0328\u011AE\u030C\u011Be\u030C\u011CG\u0302" +
        "\u011Dg\u0302\u011EG\u0306\u011Fg\u0306\u0120G\u0307\u0121g\u0307\u0122G\u0327\u0123g\u0327\u0124H\u0302\u0125h\u0302\u0128I\u0303" +
        "\u0129i\u0303\u012AI\u0304\u012Bi\u0304\u012CI\u0306\u012Di\u0306\u012EI\u0328\u012Fi\u0328\u0130I\u0307\u0134J\u0302\u0135j\u0302" +
        "\u0136K\u0327\u0137k\u0327\u0139L\u0301\u013Al\u0301\u013BL\u0327\u013Cl\u0327\u013DL\u030C\u013El\u030C\u0143N\u0301\u0144n\u0301" +
        "\u0145N\u0327\u0146n\u0327\u0147N\u030C\u0148n\u030C\u014CO\u0304\u014Do\u0304\u014EO\u0306\u014Fo\u0306\u0150O\u030B\u0151o\u030B" +
        "\u0154R\u0301\u0155r\u0301\u0156R\u0327\u0157r\u0327\u0158R\u030C\u0159r\u030C\u015AS\u0301\u015Bs\u0301\u015CS\u0302\u015Ds\u0302" +
        "\u015ES\u0327\u015Fs\u0327\u0160S\u030C\u0161s\u030C\u0162T\u0327\u0163t\u0327\u0164T\u030C\u0165t\u030C\u0168U\u0303\u0169u\u0303" +
        "\u016AU\u0304\u016Bu\u0304\u016CU\u0306\u016Du\u0306\u016EU\u030A\u016Fu\u030A\u0170U\u030B\u0171u\u030B\u0172U\u0328\u0173u\u0328" +
        "\u0174W\u0302\u0175w\u0302\u0176Y\u0302\u0177y\u0302\u0178Y\u0308\u0179Z\u0301\u017Az\u0301\u017BZ\u0307\u017Cz\u0307\u017DZ\u030C" +
        "\u017Ez\u030C";

    private static readonly Lazy<Dictionary<(char Letter, char Mark), char>> precomposed = new(() =>
    {
        var map = new Dictionary<(char, char), char>();
        for (var i = 0; i + 2 < Decompositions.Length; i += 3)
        {
            map[(Decompositions[i + 1], Decompositions[i + 2])] = Decompositions[i];
        }
        return map;
    });

    /// <summary>The single character that <paramref name="letter"/> followed by the combining <paramref name="mark"/> stands for, if the font knows one.</summary>
    public static bool TryCompose(char letter, char mark, out char composed) => precomposed.Value.TryGetValue((letter, mark), out composed);

    /// <summary>The letters without their dots, which take the accents that sit above i and j.</summary>
    public const char DotlessI = '\u0131';

    public const char DotlessJ = '\u0237';

    /// <summary>Accents above the letter, by combining character.</summary>
    public static readonly Dictionary<char, string> Above = new()
    {
        ['\u0300'] = "M -0.9 2 L 0.7 0.2",
        ['\u0301'] = "M -0.7 0.2 L 0.9 2",
        ['\u0302'] = "M -1.8 0.2 L 0 2 L 1.8 0.2",
        ['\u0303'] = "E -1.1 1 1.1 0.8 180 0 E 1.1 1 1.1 0.8 180 360",
        ['\u0304'] = "M -1.8 1 L 1.8 1",
        ['\u0306'] = "E 0 1.9 1.7 1.7 180 360",
        ['\u0307'] = "M 0 1",
        ['\u0308'] = "M -1.2 1 M 1.2 1",
        ['\u030A'] = "O 0 1.1 1 1",
        ['\u030B'] = "M -1.6 0.2 L -0.5 2 M 0.6 0.2 L 1.7 2",
        ['\u030C'] = "M -1.8 2 L 0 0.2 L 1.8 2",
    };

    /// <summary>The cedilla, hanging from the baseline under C, S and T.</summary>
    public const string Cedilla = "M 0 0 L 0 -1 E 0 -1.9 1.1 0.9 90 -180";

    /// <summary>The comma below that Latvian and Romanian letters carry where their decomposition says cedilla.</summary>
    public const string CommaBelow = "M 0.5 -0.9 L -0.2 -2.8";

    /// <summary>The same comma turned and set above, for g, whose tail leaves no room below.</summary>
    public const string CommaAbove = "M -0.4 0.3 L 0.4 2.1";

    /// <summary>The ogonek, curling from the bottom right of the letter.</summary>
    public const string Ogonek = "M 0 0 L -0.8 -1.4 E 0.3 -1.6 1.1 1 180 300";

    /// <summary>The caron of d, l, t and L: an apostrophe beside the stem instead of a wedge over it.</summary>
    public const string CaronBeside = "M 0.7 2 L 0 0";

    /// <summary>Where that apostrophe sits, from the glyph's left edge, for each letter that takes it.</summary>
    public static readonly Dictionary<char, float> CaronBesideX = new() { ['d'] = 7.4f, ['L'] = 1.6f, ['l'] = 1.4f, ['t'] = 2.9f };

    /// <summary>Letters whose cedilla is drawn as a true cedilla; the rest take the comma below.</summary>
    public const string TrueCedilla = "CcSsTt";

    /// <summary>Lower-case letters as tall as the capitals, whose accents sit as high as a capital's.</summary>
    public const string TallLowerCase = "bdfhklt";

    /// <summary>Letters and signs drawn whole.</summary>
    public static readonly (char Character, float Width, string Path)[] Table =
    {
        // Letters with no decomposition, or with one the font cannot build.
        ('\u00C6', 10f, "M 0 0 L 5 10 L 10 10 M 5 10 L 5 0 L 10 0 M 5 5 L 9 5 M 1.6 3.5 L 5 3.5"),
        ('\u00E6', 10f, "O 2.6 3.5 2.6 3.5 M 5.2 7 L 5.2 0 M 5.2 3.6 L 10 3.6 E 7.6 3.5 2.4 3.5 0 322"),
        ('\u00D0', 8.8f, "M 1.2 0 L 1.2 10 L 4 10 E 4 5 4.8 5 90 -90 L 1.2 0 M 0 5 L 3.6 5"),
        ('\u00F0', 6.4f, "O 3.2 3.5 3.2 3.5 M 1.6 10.2 E 1.6 3.5 4.8 6.7 90 0 M 2.4 8.6 L 5.4 10.4"),
        ('\u00D8', 8.6f, "O 4.3 5 4.3 5 M 0.4 -0.4 L 8.2 10.4"),
        ('\u00F8', 6.4f, "O 3.2 3.5 3.2 3.5 M 0.2 -0.4 L 6.2 7.4"),
        ('\u00DE', 7f, "M 0 0 L 0 10 M 0 7.6 L 4.3 7.6 E 4.3 5.1 2.6 2.5 90 -90 L 0 2.6"),
        ('\u00FE', 6.4f, "M 0 10 L 0 -3 O 3.2 3.5 3.2 3.5"),
        ('\u00DF', 5.8f, "M 0 0 L 0 7.8 E 2.7 7.8 2.7 2.2 180 -60 L 2.4 5.6 E 2.8 2.8 3 2.8 90 -150"),
        ('\u0110', 8.8f, "M 1.2 0 L 1.2 10 L 4 10 E 4 5 4.8 5 90 -90 L 1.2 0 M 0 5 L 3.6 5"),
        ('\u0111', 8f, "O 3.2 3.5 3.2 3.5 M 6.4 10 L 6.4 0 M 4.4 8.6 L 8 8.6"),
        ('\u0126', 9f, "M 1 0 L 1 10 M 8 0 L 8 10 M 1 5 L 8 5 M 0 7.8 L 9 7.8"),
        ('\u0127', 7f, "M 1 10 L 1 0 M 1 4 E 4 4 3 3 180 0 L 7 0 M 0 8.4 L 3.6 8.4"),
        (DotlessI, 0f, "M 0 0 L 0 7"),
        (DotlessJ, 2.4f, "M 2.4 7 L 2.4 -0.8 E 0.6 -0.8 1.8 2.2 0 -170"),
        ('\u0132', 11.2f, "M 1.5 0 L 1.5 10 M 0 10 L 3 10 M 0 0 L 3 0 M 7.4 10 L 11.2 10 L 11.2 3 E 8.2 3 3 3 0 -180"),
        ('\u0133', 4.6f, "M 0 0 L 0 7 M 0 9.4 M 4.6 7 L 4.6 -0.8 E 2.8 -0.8 1.8 2.2 0 -170 M 4.6 9.4"),
        ('\u0138', 5.6f, "M 0 0 L 0 7 M 5.6 7 L 0 2.4 M 1.9 4 L 5.6 0"),
        ('\u013F', 6f, "M 0 10 L 0 0 L 6 0 M 3.4 5"),
        ('\u0140', 3.2f, "M 0 10 L 0 1.3 E 1.3 1.3 1.3 1.3 180 270 L 1.5 0 M 3.2 5"),
        ('\u0141', 7.2f, "M 1.2 10 L 1.2 0 L 7.2 0 M 0 3.6 L 3.6 6.6"),
        ('\u0142', 2.9f, "M 1.4 10 L 1.4 1.3 E 2.7 1.3 1.3 1.3 180 270 L 2.9 0 M 0 4.2 L 2.9 6.6"),
        ('\u0149', 8.4f, "M 0.9 10 L 0 8 M 2.4 0 L 2.4 7 M 2.4 4 E 5.4 4 3 3 180 0 L 8.4 0"),
        ('\u014A', 7f, "M 0 0 L 0 10 M 0 6.5 E 3.5 6.5 3.5 3.5 180 0 L 7 -0.2 E 5.2 -0.2 1.8 2 0 -170"),
        ('\u014B', 6f, "M 0 0 L 0 7 M 0 4 E 3 4 3 3 180 0 L 6 -0.8 E 4.2 -0.8 1.8 2.2 0 -170"),
        ('\u0152', 10f, "E 4.4 5 4.4 5 90 270 M 4.4 10 L 4.4 0 M 4.4 10 L 10 10 M 4.4 0 L 10 0 M 4.4 5 L 9 5"),
        ('\u0153', 10.4f, "O 2.8 3.5 2.8 3.5 M 5.6 3.6 L 10.4 3.6 E 8 3.5 2.4 3.5 0 322"),
        ('\u0166', 8f, "M 0 10 L 8 10 M 4 10 L 4 0 M 1.8 5 L 6.2 5"),
        ('\u0167', 4.4f, "M 1.5 9.6 L 1.5 1.5 E 3 1.5 1.5 1.5 180 270 L 4.2 0 M 0 7 L 4.4 7 M 0.2 4.4 L 3.6 4.4"),
        ('\u017F', 4.6f, "E 3.8 8.1 1.9 1.9 65 180 L 1.9 0"),

        // Punctuation and signs of the Latin-1 Supplement.
        ('\u00A0', 2.3f, ""),
        ('\u00A1', 0f, "M 0 7 M 0 4 L 0 -3"),
        ('\u00A2', 5.8f, "E 3.4 3.5 3.4 3.5 45 315 M 3.2 8.6 L 3.2 -1.6"),
        ('\u00A3', 6.6f, "M 6.2 8.2 E 4.3 8.2 1.9 1.8 0 180 L 2.4 1.8 L 1.2 0 L 6.6 0 M 0.4 5 L 5 5"),
        ('\u00A4', 6f, "O 3 5 2.2 2.2 M 0 8 L 1.4 6.6 M 6 8 L 4.6 6.6 M 0 2 L 1.4 3.4 M 6 2 L 4.6 3.4"),
        ('\u00A5', 8f, "M 0 10 L 4 5 L 8 10 M 4 5 L 4 0 M 1.4 4 L 6.6 4 M 1.4 1.8 L 6.6 1.8"),
        ('\u00A6', 0f, "M 0 11 L 0 5.6 M 0 3.4 L 0 -2"),
        ('\u00A7', 5.4f, "E 2.8 8.2 2.4 1.6 20 270 E 2.8 5 2.6 1.6 90 -90 M 2.8 6.6 E 2.8 5 2.6 1.6 90 270 E 2.8 1.8 2.4 1.6 90 -160"),
        ('\u00A8', 2.4f, "M 0 9 M 2.4 9"),
        ('\u00A9', 10f, "O 5 5 5 5 E 5 5 2.4 2.6 45 315"),
        ('\u00AA', 3.2f, "O 1.6 8 1.6 1.8 M 3.2 9.8 L 3.2 6.2 M 0 4.8 L 3.2 4.8"),
        ('\u00AB', 5.8f, "M 2.6 6.4 L 0 3.5 L 2.6 0.6 M 5.8 6.4 L 3.2 3.5 L 5.8 0.6"),
        ('\u00AC', 6f, "M 0 5 L 6 5 L 6 2.6"),
        ('\u00AD', 4.6f, "M 0 4 L 4.6 4"),
        ('\u00AE', 10f, "O 5 5 5 5 M 3.4 2 L 3.4 8 L 5.4 8 E 5.4 6.6 1.4 1.4 90 -90 L 3.4 5.2 M 5 5.2 L 6.8 2"),
        ('\u00AF', 4.6f, "M 0 10.4 L 4.6 10.4"),
        ('\u00B1', 6f, "M 3 9 L 3 3 M 0 6 L 6 6 M 0 0.6 L 6 0.6"),
        ('\u00B2', 3.6f, "E 1.8 8.6 1.8 1.4 160 -28 L 0 5.2 L 3.6 5.2"),
        ('\u00B3', 3.6f, "E 1.8 9 1.7 1.2 150 -90 E 1.8 6.6 1.8 1.3 90 -150"),
        ('\u00B4', 1.5f, "M 0 8.6 L 1.5 10.6"),
        ('\u00B5', 6f, "M 0 7 L 0 -3 M 0 3 E 3 3 3 3 180 360 M 6 7 L 6 0"),
        ('\u00B6', 6f, "M 3.4 0 L 3.4 10 L 6 10 L 6 0 M 3.4 10 E 3.4 7 2.9 3 90 270"),
        ('\u00B7', 0f, "M 0 4.5"),
        ('\u00B8', 1.8f, "M 0.9 0 L 0.9 -1 E 0.9 -1.9 0.9 0.9 90 -180"),
        ('\u00B9', 1.6f, "M 0.2 9 L 1.6 10 L 1.6 5.2"),
        ('\u00BA', 3.2f, "O 1.6 8 1.6 1.8 M 0 4.8 L 3.2 4.8"),
        ('\u00BB', 5.8f, "M 0 6.4 L 2.6 3.5 L 0 0.6 M 3.2 6.4 L 5.8 3.5 L 3.2 0.6"),
        ('\u00BC', 8.8f, "M 0.2 9 L 1.6 10 L 1.6 5.2 M 0.6 0 L 8.4 10 M 7.8 0 L 7.8 4.8 L 5.4 1.6 L 8.8 1.6"),
        ('\u00BD', 8.8f, "M 0.2 9 L 1.6 10 L 1.6 5.2 M 0.6 0 L 8.4 10 E 7.2 3.4 1.6 1.3 160 -28 L 5.6 0 L 8.8 0"),
        ('\u00BE', 8.8f, "E 1.8 9 1.7 1.2 150 -90 E 1.8 6.6 1.8 1.3 90 -150 M 1 0 L 8.4 10 M 7.8 0 L 7.8 4.8 L 5.4 1.6 L 8.8 1.6"),
        ('\u00BF', 6f, "E 3 -0.4 3 2.6 340 125 L 3 3.6 L 3 4.4 M 3 7"),
        ('\u00F7', 6f, "M 0 5 L 6 5 M 3 8 M 3 2"),

        // Typed quotes, dashes and signs beyond it.
        ('\u2011', 4.6f, "M 0 4 L 4.6 4"),
        ('\u2013', 6f, "M 0 4 L 6 4"),
        ('\u2014', 10f, "M 0 4 L 10 4"),
        ('\u2018', 0.9f, "M 0 10.4 L 0.9 7.8"),
        ('\u2019', 0.9f, "M 0.9 10.4 L 0 7.8"),
        ('\u201A', 0.9f, "M 0.9 0.6 L 0 -2"),
        ('\u201C', 3.1f, "M 0 10.4 L 0.9 7.8 M 2.2 10.4 L 3.1 7.8"),
        ('\u201D', 3.1f, "M 0.9 10.4 L 0 7.8 M 3.1 10.4 L 2.2 7.8"),
        ('\u201E', 3.1f, "M 0.9 0.6 L 0 -2 M 3.1 0.6 L 2.2 -2"),
        ('\u2020', 5f, "M 2.5 10 L 2.5 -2 M 0 7 L 5 7"),
        ('\u2021', 5f, "M 2.5 10 L 2.5 -2 M 0 7.4 L 5 7.4 M 0 1.6 L 5 1.6"),
        ('\u2030', 12f, "M 0.3 0 L 7.7 10 O 1.6 8.2 1.6 1.8 O 6.4 1.8 1.6 1.8 O 10.4 1.8 1.6 1.8"),
        ('\u2039', 2.6f, "M 2.6 6.4 L 0 3.5 L 2.6 0.6"),
        ('\u203A', 2.6f, "M 0 6.4 L 2.6 3.5 L 0 0.6"),
        ('\u20AC', 8f, "E 4.8 5 4.4 5 48 312 M 0 6.2 L 5.6 6.2 M 0 3.8 L 5.6 3.8"),
        ('\u2122', 8.8f, "M 0 10 L 4 10 M 2 10 L 2 6 M 5.2 6 L 5.2 10 L 7 7.4 L 8.8 10 L 8.8 6"),
    };
}
