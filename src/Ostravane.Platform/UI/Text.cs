namespace Ostravane.Platform;

/// <summary>
/// A rich text in the element's rectangle: the markup of the game's texts (colour, size, bold, strike,
/// line break, alignment, line height, vertical offset, icons), word wrap (CJK breaks between any two
/// ideographs), and a visible-character limit that typewriter effects count up.
/// </summary>
public sealed class Text : Graphic
{
    // The text is a string, or (after SetValue) characters in a buffer of its own, made a string only when read.
    string? value = "";
    char[]? chars;
    int charCount;
    float fontSize = 36f;
    HorizontalAlignment alignment;
    VerticalAlignment verticalAlignment;
    bool wordWrap = true, richText = true;
    float lineSpacing;
    readonly TextLayout layout = new();
    bool dirty = true;
    UiRect builtBox;
    IFontMetrics? builtMetrics;
    int builtMetricsVersion;

    public Text() => RaycastTarget = false;

    /// <summary>The text with its markup.</summary>
    public string Value
    {
        get => value ??= new string(chars!, 0, charCount);
        set
        {
            value ??= "";
            if (Source.SequenceEqual(value)) return;
            this.value = value;
            dirty = true;
        }
    }

    /// <summary>
    /// Sets the text from characters, copied into a buffer the text keeps: a line rewritten often (a clock)
    /// makes no string unless someone reads <see cref="Value"/>.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> text)
    {
        if (Source.SequenceEqual(text)) return;
        if (chars == null || chars.Length < text.Length) chars = new char[Math.Max(text.Length, 64)];
        text.CopyTo(chars);
        charCount = text.Length;
        value = null;
        dirty = true;
    }

    /// <summary>As <see cref="SetValue(ReadOnlySpan{char})"/>, from what a builder holds: a line composed anew each time makes no string.</summary>
    public void SetValue(System.Text.StringBuilder text)
    {
        int n = text.Length;
        if (n <= 512)
        {
            Span<char> copy = stackalloc char[n];
            text.CopyTo(0, copy, n);
            SetValue(copy);
            return;
        }
        var rented = System.Buffers.ArrayPool<char>.Shared.Rent(n);
        try
        {
            text.CopyTo(0, rented, 0, n);
            SetValue(rented.AsSpan(0, n));
        }
        finally { System.Buffers.ArrayPool<char>.Shared.Return(rented); }
    }

    ReadOnlySpan<char> Source => value != null ? value.AsSpan() : chars.AsSpan(0, charCount);

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; dirty = true; } } }
    public HorizontalAlignment Alignment { get => alignment; set { if (alignment != value) { alignment = value; dirty = true; } } }
    public VerticalAlignment VerticalAlignment { get => verticalAlignment; set { if (verticalAlignment != value) { verticalAlignment = value; dirty = true; } } }
    public bool WordWrap { get => wordWrap; set { if (wordWrap != value) { wordWrap = value; dirty = true; } } }
    /// <summary>When off, markup shows as typed.</summary>
    public bool RichText { get => richText; set { if (richText != value) { richText = value; dirty = true; } } }
    /// <summary>Extra space between lines, in text units.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; dirty = true; } } }

    /// <summary>Only the first this-many characters (spaces, line breaks and icons count, tags do not) are drawn.</summary>
    public int MaxVisibleCharacters { get; set; } = 99999;

    /// <summary>The laid-out text, rebuilt first when anything it depends on changed.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    /// <summary>The number of characters of the laid-out text (what a typewriter counts to).</summary>
    public int CharacterCount => Layout.CharacterCount;

    /// <summary>Lays the text out now.</summary>
    public void ForceLayout()
    {
        dirty = true;
        EnsureLayout();
    }

    /// <summary>Whether the character at <paramref name="index"/> is inside the visible-character limit.</summary>
    public bool IsVisible(int index) => index < MaxVisibleCharacters;

    void EnsureLayout()
    {
        var metrics = FontMetrics.Current;
        var box = RectTransform.Rect;
        if (!dirty && box == builtBox && ReferenceEquals(metrics, builtMetrics) && metrics.Version == builtMetricsVersion) return;
        layout.Build(Source, new TextSettings(fontSize, alignment, verticalAlignment, wordWrap, richText, lineSpacing), box, metrics);
        builtBox = box;
        builtMetrics = metrics;
        builtMetricsVersion = metrics.Version;
        dirty = false;
    }
}
