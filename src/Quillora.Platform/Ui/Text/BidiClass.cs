namespace Quillora.Platform.Ui.Text;

/// <summary>Directional classes of characters for display ordering (a subset: no explicit embeddings or isolates).</summary>
internal enum BidiClass
{
    /// <summary>Left-to-right letter.</summary>
    L,
    /// <summary>Right-to-left letter (Hebrew and similar).</summary>
    R,
    /// <summary>Arabic letter.</summary>
    AL,
    /// <summary>European (Western) digit.</summary>
    EN,
    /// <summary>Plus and minus signs.</summary>
    ES,
    /// <summary>Currency, percent, degree and similar number terminators.</summary>
    ET,
    /// <summary>Arabic-Indic digit and the Arabic number separators.</summary>
    AN,
    /// <summary>Comma, full stop, colon, slash between numbers.</summary>
    CS,
    /// <summary>Combining mark: takes the class of the character it sits on.</summary>
    NSM,
    /// <summary>Invisible format character, ignored for ordering.</summary>
    BN,
    /// <summary>Paragraph separator.</summary>
    B,
    /// <summary>Tab.</summary>
    S,
    /// <summary>White space.</summary>
    WS,
    /// <summary>Other neutral punctuation and symbols.</summary>
    ON,
}
