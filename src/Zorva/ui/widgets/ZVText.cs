using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Zorva.Engine;
using Zorva.Engine.Text;
using Zorva.Engine.UI;
using Zorva.Lua;
using UIText = Zorva.Engine.UI.Text;

namespace Zorva;

/// <summary>
/// Text with two markup forms of its own: links (<c>&lt;a href=name&gt;text&lt;/a&gt;</c>), drawn
/// in a link colour and reported to the script when clicked, and inline images
/// (<c>&lt;pic=path&gt;</c>), square pictures that flow with the text. Links become colour
/// markup and images placeholder quads before layout; after layout each image object is put on
/// its placeholder and each link gets one hit box per line it covers.
/// </summary>
public class ZVText : UIText, IPointerClickHandler, IEventClear, IScriptLifetime
{
    public const float PIC_SCALE = 1.5f;

    private static readonly Regex _regex = new("<pic=(.+?)>", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex _regexHref = new("<a(.*?)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex _regexHrefKV = new(@"(\w+)\s*=\s*([^\s]+)", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    // A colour goes into markup, so only a name or a hex code is taken; anything else would let
    // the attribute rewrite the text around it.
    private static readonly Regex SafeColor = new("^#?[0-9A-Za-z]+$", RegexOptions.CultureInvariant);
    private static readonly StringBuilder sb = new();

    internal Vector2 _zero = Vector2.Zero;
    [AuthoredField]
    internal string hrefColor = "#003399";
    internal readonly List<InTextImage> picList = [];
    internal readonly List<InTextImage> unuseList = [];
    internal readonly Dictionary<int, InTextImage> picDic = [];
    internal readonly List<InTextHref> hrefList = [];
    internal string herfText = string.Empty;
    internal bool _dirty;
    internal LuaFunction? forLuaEvent;
    internal int id;

    private readonly TextGenerator measurer = new();
    private readonly List<ImageShift> shifts = [];
    private string picText = string.Empty;
    private bool prepared;
    private bool listening;
    private GlyphAtlas? watchedAtlas;

    public ZVText()
    {
        RaycastTarget = true;
    }

    /// <summary>The text that is laid out: links expanded, image tags replaced by placeholder quads.</summary>
    public string RenderedText
    {
        get
        {
            if (!prepared)
            {
                Prepare();
            }
            return picText;
        }
    }

    /// <summary>The placeholder for one image at the current font size.</summary>
    public string quadStr => string.Format(CultureInfo.InvariantCulture, "<quad Size={0} Width={1}>", FontSize, PIC_SCALE.ToString("0.0##", CultureInfo.InvariantCulture));

    public IReadOnlyList<InTextHref> Hrefs => hrefList;

    public IReadOnlyList<InTextImage> Images => picList;

    public IReadOnlyList<InTextImage> UnusedImages => unuseList;

    public float preferredWidth =>
        measurer.GetPreferredWidth(RenderedText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public float preferredHeight =>
        measurer.GetPreferredHeight(RenderedText, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0f))) / PixelsPerUnit;

    public override float PreferredWidth => preferredWidth;

    public override float PreferredHeight => preferredHeight;

    public void RegisterEvent(LuaFunction? callback)
    {
        if (ReferenceEquals(callback, forLuaEvent))
        {
            return;
        }
        LuaCallGuard.Release(ref forLuaEvent);
        forLuaEvent = callback;
        if (callback is not null)
        {
            callback.Owner = this;
        }
    }

    public void RemoveEvent() => LuaCallGuard.Release(ref forLuaEvent);

    public void SetId(int id) => this.id = id;

    public void Clear() => RemoveEvent();

    /// <summary>The default link colour; used from the next preparation of the text.</summary>
    public void SetHrefColor(string hrefColor) => this.hrefColor = hrefColor;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (hrefList.Count == 0 || LayoutRect is not { } rect || !rect.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        foreach (var href in hrefList)
        {
            foreach (var box in href.boxes)
            {
                if (!box.Contains(local))
                {
                    continue;
                }
                Logger.WriteConsole(LogSeverity.Info, href.name ?? "null");
                if (forLuaEvent is { IsAlive: true } f)
                {
                    var result = f.Call(id, href.name, this);
                    if (!result.Success)
                    {
                        LuaCallGuard.Report(nameof(ZVText) + " err : ", result);
                    }
                }
                return;
            }
        }
    }

    protected override void OnStart()
    {
        Prepare();
        _dirty = true;
        if (!listening)
        {
            listening = true;
            VerticesDirtied += OnVerticesDirtied;
        }
        // Preparing made fresh link records; a mesh built before the start (a list cell filled
        // and drawn in its first frame) would leave them without hit boxes.
        SetVerticesDirty();
    }

    protected override void OnUpdate()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        foreach (var slot in picList)
        {
            slot.ReBuild(Transform);
        }
        foreach (var slot in unuseList)
        {
            slot.ReBuild(Transform);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (listening)
        {
            listening = false;
            VerticesDirtied -= OnVerticesDirtied;
        }
        Watch(null);
        picList.Clear();
        unuseList.Clear();
        picDic.Clear();
        hrefList.Clear();
        RemoveEvent();
    }

    private void OnVerticesDirtied(Graphic graphic)
    {
        Prepare();
        _dirty = true;
    }

    private void Prepare()
    {
        herfText = PrepareHrefs();
        PrepareImages();
        prepared = true;
    }

    /// <summary>Turns every link into colour markup and records where its text lies.</summary>
    internal string PrepareHrefs()
    {
        sb.Clear();
        picDic.Clear();
        hrefList.Clear();
        var text = Content;
        var last = 0;
        foreach (Match match in _regexHref.Matches(text))
        {
            sb.Append(text, last, match.Index - last);
            string? name = null;
            var color = string.Empty;
            foreach (Match kv in _regexHrefKV.Matches(match.Groups[1].Value))
            {
                var key = kv.Groups[1].Value;
                if (key == "href")
                {
                    name = kv.Groups[2].Value;
                }
                else if (key == "color")
                {
                    color = kv.Groups[2].Value;
                }
            }
            if (string.IsNullOrEmpty(color) || !SafeColor.IsMatch(color))
            {
                color = hrefColor;
            }
            sb.Append("<color=").Append(color).Append('>');
            var linkText = match.Groups[2].Value;
            hrefList.Add(new InTextHref
            {
                startIndex = 4 * sb.Length,
                endIndex = (4 * (sb.Length + linkText.Length)) - 1,
                name = name,
            });
            sb.Append(linkText).Append("</color>");
            last = match.Index + match.Length;
        }
        sb.Append(text, last, text.Length - last);
        return sb.ToString();
    }

    /// <summary>Gives every image tag a slot and a placeholder; slots no longer needed are hidden and kept.</summary>
    internal void PrepareImages()
    {
        var matches = _regex.Matches(herfText);
        picDic.Clear();
        shifts.Clear();
        var placeholder = quadStr;
        var size = FontSize * PIC_SCALE;
        var key = 0;
        var last = 0;
        var rendered = new StringBuilder(herfText.Length + (matches.Count * 8));
        for (var i = 0; i < matches.Count; i++)
        {
            var match = matches[i];
            var slot = GetOne(i);
            key += match.Index - last;
            rendered.Append(herfText, last, match.Index - last).Append(placeholder);
            slot.SetStartIndex(key);
            picDic[key] = slot;
            key += placeholder.Length;
            slot.Init(match.Groups[1].Value, size);
            shifts.Add(new ImageShift(match.Index, placeholder.Length - match.Length));
            last = match.Index + match.Length;
        }
        rendered.Append(herfText, last, herfText.Length - last);
        for (var i = picList.Count - 1; i >= matches.Count; i--)
        {
            DropOne(i);
        }
        picText = rendered.ToString();
        ShiftLinks();
    }

    /// <summary>
    /// Link positions were counted in the text with image tags in it; a placeholder differs in
    /// length from its tag, so a link after an image moves by the difference.
    /// </summary>
    private void ShiftLinks()
    {
        if (shifts.Count == 0)
        {
            return;
        }
        foreach (var href in hrefList)
        {
            var start = href.startIndex / 4;
            var delta = 0;
            foreach (var shift in shifts)
            {
                if (shift.At < start)
                {
                    delta += shift.Delta;
                }
            }
            href.startIndex += 4 * delta;
            href.endIndex += 4 * delta;
        }
    }

    private InTextImage GetOne(int i)
    {
        InTextImage slot;
        if (i < picList.Count)
        {
            slot = picList[i];
        }
        else if (unuseList.Count > 0)
        {
            slot = unuseList[0];
            unuseList.RemoveAt(0);
            picList.Add(slot);
        }
        else
        {
            slot = new InTextImage();
            picList.Add(slot);
        }
        slot.SetValid(true);
        return slot;
    }

    private void DropOne(int i)
    {
        var slot = picList[i];
        picList.RemoveAt(i);
        unuseList.Add(slot);
        slot.SetValid(false);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var font = TextFont;
        Watch(font?.Atlas);
        if (font is null)
        {
            return;
        }
        var rect = GetPixelAdjustedRect();
        var settings = GetGenerationSettings(rect.Size);
        var generator = CachedTextGenerator;
        // Every slot is invalid until its placeholder is found; the flag is settled at the end, so
        // a slot that stays where it was is not rebuilt.
        foreach (var slot in picList)
        {
            slot.laidOut = false;
        }
        _dirty = true;
        if (!generator.Populate(RenderedText, settings) || generator.VertexCount == 0)
        {
            foreach (var href in hrefList)
            {
                href.boxes.Clear();
            }
            SettleValidity();
            return;
        }
        var ppu = settings.PixelsPerUnit > 0f ? settings.PixelsPerUnit : 1f;
        var vertices = generator.Vertices;
        // The whole text moves by the first vertex's offset to the pixel grid, as plain text does.
        var first = vertices[0].Position / ppu;
        var offset = PixelAdjustPoint(first) - first;
        var pivot = LayoutRect?.Pivot ?? new Vector2(0.5f);
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var k = 0; 4 * k + 3 < vertices.Length; k++)
        {
            for (var c = 0; c < 4; c++)
            {
                var v = vertices[(4 * k) + c];
                quad[c] = new UIVertex(new Vector3((v.Position / ppu) + offset, 0f), v.Color, v.Uv);
            }
            if (picDic.TryGetValue(k, out var slot))
            {
                slot.laidOut = true;
                var min = new Vector2(float.PositiveInfinity);
                for (var c = 0; c < 4; c++)
                {
                    quad[c].UV = _zero;
                    min = Vector2.Min(min, new Vector2(quad[c].Position.X, quad[c].Position.Y));
                }
                var x = min.X + (rect.Width * pivot.X);
                var y = min.Y + (rect.Height * pivot.Y);
                slot.SetStartPosition(new Vector3(x, y - (0.2f * slot.size), 0f));
            }
            vh.AddQuad(quad[0], quad[1], quad[2], quad[3]);
        }
        SettleValidity();
        BuildBoxes(vh.Vertices, generator.Lines);
    }

    private void SettleValidity()
    {
        foreach (var slot in picList)
        {
            slot.SetValid(slot.laidOut);
        }
    }

    /// <summary>
    /// One box per line a link covers. A box ends where the line changes, not only where x goes
    /// back, so a link that starts at the left edge and wraps still gets a box on each line.
    /// </summary>
    private void BuildBoxes(ReadOnlySpan<UIVertex> verts, IReadOnlyList<TextLineInfo> lines)
    {
        foreach (var href in hrefList)
        {
            href.boxes.Clear();
            if (href.startIndex >= verts.Length || href.startIndex < 0)
            {
                continue;
            }
            var line = LineOf(href.startIndex / 4, lines, 0);
            var start = verts[href.startIndex].Position;
            var min = new Vector2(start.X, start.Y);
            var max = min;
            var end = Math.Min(href.endIndex, verts.Length);
            for (var i = href.startIndex; i < end; i++)
            {
                var p = new Vector2(verts[i].Position.X, verts[i].Position.Y);
                var lineHere = LineOf(i / 4, lines, line);
                if (lineHere != line || p.X < min.X)
                {
                    href.boxes.Add(Rect.FromMinMax(min, max));
                    line = lineHere;
                    min = p;
                    max = p;
                    continue;
                }
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            href.boxes.Add(Rect.FromMinMax(min, max));
        }
    }

    /// <summary>The shown line holding character <paramref name="k"/>, searching on from <paramref name="from"/>.</summary>
    private static int LineOf(int k, IReadOnlyList<TextLineInfo> lines, int from)
    {
        var line = Math.Clamp(from, 0, Math.Max(0, lines.Count - 1));
        while (line + 1 < lines.Count && lines[line + 1].StartCharIndex <= k)
        {
            line++;
        }
        while (line > 0 && lines[line].StartCharIndex > k)
        {
            line--;
        }
        return line;
    }

    private void Watch(GlyphAtlas? atlas)
    {
        if (ReferenceEquals(watchedAtlas, atlas))
        {
            return;
        }
        if (watchedAtlas is not null)
        {
            watchedAtlas.Changed -= OnAtlasChanged;
        }
        watchedAtlas = atlas;
        if (atlas is not null)
        {
            atlas.Changed += OnAtlasChanged;
        }
    }

    private void OnAtlasChanged(GlyphAtlas atlas) => SetVerticesDirty();

    private readonly record struct ImageShift(int At, int Delta);

    /// <summary>One link: the vertices of its text and its hit boxes in the widget's local space, one per line.</summary>
    public sealed class InTextHref
    {
        public int startIndex;
        public int endIndex;
        public string? name;
        public readonly List<Rect> boxes = [];
    }

    /// <summary>One inline image: the sprite it shows, the placeholder it sits on and its image object, made once and reused.</summary>
    public sealed class InTextImage
    {
        internal string? picPath;
        internal Image? pic;
        internal int idx;
        internal float size;
        internal Vector3 position;
        internal bool valid;
        internal bool _dirty;
        internal bool laidOut;

        public string? PicPath => picPath;

        public Image? Pic => pic;

        public int Index => idx;

        public float Size => size;

        public Vector3 Position => position;

        public bool Valid => valid;

        public void Init(string path, float size)
        {
            if (picPath == path && pic is { IsDestroyed: false })
            {
                if (this.size != size)
                {
                    this.size = size;
                    _dirty = true;
                }
                return;
            }
            picPath = path;
            this.size = size;
            _dirty = true;
        }

        public void SetValid(bool value)
        {
            if (valid != value)
            {
                valid = value;
                _dirty = true;
            }
        }

        public void SetStartIndex(int index) => idx = index;

        public void SetStartPosition(Vector3 value)
        {
            if (position != value)
            {
                position = value;
                _dirty = true;
            }
        }

        public void ReBuild(Transform parent)
        {
            if (!_dirty)
            {
                return;
            }
            if (pic is { IsDestroyed: false })
            {
                pic.SceneObject.SetActive(valid);
            }
            if (valid)
            {
                ResetPic(parent);
            }
            _dirty = false;
        }

        private void ResetPic(Transform parent)
        {
            var path = picPath ?? string.Empty;
            var name = path[(path.LastIndexOf('/') + 1)..].Replace(".", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
            if (pic is not { IsDestroyed: false })
            {
                var obj = parent.SceneObject.CreateChild(name, layout: true);
                pic = obj.AddComponent<Image>();
                pic.RaycastTarget = false;
                var r = obj.LayoutRect!;
                r.LocalScale = Vector3.One;
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.Zero;
                r.Pivot = Vector2.Zero;
            }
            else
            {
                pic.SceneObject.Name = name;
            }
            var rect = pic.LayoutRect!;
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
            rect.SizeDelta = new Vector2(size, size);
            ZVSprites.SetSprite(pic, picPath);
        }
    }
}
