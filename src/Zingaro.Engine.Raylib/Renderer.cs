using System.Numerics;
using System.Text;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// Replays a frame's <see cref="DrawList"/> into the window: first the world through the scene
/// camera (world units, y up), then the UI canvas (1080 × 1920 units, origin at the centre, y up),
/// both clipped to the letterboxed game view.
///
/// Both passes draw through a Camera2D whose zoom turns units into pixels; y is flipped by hand
/// (a point (x, y) is drawn at (x, −y) and rotations change sign), so pictures stay upright.
/// </summary>
public sealed class Renderer : IDisposable
{
    public readonly SpriteAtlas Atlas;
    public readonly FontBook Fonts;
    public Color BarColour = new(10, 10, 14, 255);

    readonly DrawList _list = new();
    Vector2 _camPos;
    float _camHalfHeight = 9.7f;
    Color4 _background;

    // state of the pass being drawn
    Vector2 _viewOrigin, _viewSize;
    Camera2D _pass;
    RlBlend? _blend;
    bool _greyOn;
    Shader _grey;
    bool _hasGrey;
    RenderTexture2D _layer;
    bool _hasLayer, _layerFailed;

    const string GreyFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(vec3(g), c.a);
}";

    public Renderer(SpriteAtlas atlas, FontBook fonts)
    {
        Atlas = atlas;
        Fonts = fonts;
        LoadGreyShader();
    }

    unsafe void LoadGreyShader()
    {
        var bytes = Encoding.UTF8.GetBytes(GreyFragment + "\0");
        fixed (byte* p = bytes) _grey = Raylib.LoadShaderFromMemory(null, (sbyte*)p);
        _hasGrey = Raylib.IsShaderValid(_grey) && _grey.Id != Rlgl.GetShaderIdDefault();
        if (!_hasGrey) Log.Warn("render: grey shader unavailable, greyed sprites use a grey tint");
    }

    /// <summary>The scene's render step: takes this frame's draw list and camera.</summary>
    public void Capture(Scene scene)
    {
        _planned = false;
        _list.Build(scene);
        Atlas.SyncRuntime();
        var cam = scene.Camera;
        _camPos = cam.Position + cam.ShakeOffset;
        _camHalfHeight = Math.Max(0.01f, cam.OrthographicSize);
        _background = cam.Background;
    }

    /// <summary>
    /// Keep the last frame in a texture and redraw only where it changed: the commands that differ
    /// from the last frame's (matched from the start and from the end) give a box, the frame is
    /// redrawn inside that box only (every command, clipped) and the texture goes to the screen.
    /// A menu where only a glow pulses then costs the glow's patch, not every full-screen layer.
    /// For software renderers, where every full-screen layer costs whole cores; off with
    /// multisampling, which a texture lacks. The pixels are the same either way.
    /// </summary>
    public bool ReuseStillFrames;

    struct Box
    {
        public float X0, Y0, X1, Y1;
        public static readonly Box Empty = new() { X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };
        public readonly bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public void Add(in Box b)
        {
            X0 = MathF.Min(X0, b.X0); Y0 = MathF.Min(Y0, b.Y0);
            X1 = MathF.Max(X1, b.X1); Y1 = MathF.Max(Y1, b.Y1);
        }
    }

    RenderTexture2D _still;
    bool _stillValid;              // the texture holds the last frame
    ulong _lastSeed;
    ulong[] _digests = new ulong[1024], _lastDigests = new ulong[1024];
    Box[] _boxes = new Box[1024], _lastBoxes = new Box[1024];
    int _lastCount = -1;
    bool _drawingStill;
    // the scissor every command is drawn under: the view, or the changed box inside it
    int _clipX, _clipY, _clipW, _clipH;
    public int FramesReused { get; private set; }

    // what the last Plan found: the frame is redrawn whole, or only the dirty box over the still texture
    bool _planned, _planWhole, _planDirect;
    Box _planDirty;
    ulong _planSeed;
    int _planCount;

    /// <summary>
    /// Looks at the captured frame before it is drawn: true when it differs from the frame drawn
    /// last (always true unless still frames are reused). <see cref="Draw"/> plans by itself when
    /// this was not called first.
    /// </summary>
    public bool Plan(Vector2 viewOrigin, Vector2 viewSize)
    {
        _planned = true;
        _viewOrigin = viewOrigin;
        _viewSize = viewSize;
        ClipToView();
        int n = _list.WorldCount + _list.UiCount;
        _planCount = n;
        _planDirect = !ReuseStillFrames || !EnsureStillTexture();
        if (_planDirect) return true;
        if (_digests.Length < n)
        {
            int size = n * 2;
            Array.Resize(ref _digests, size); Array.Resize(ref _lastDigests, size);
            Array.Resize(ref _boxes, size); Array.Resize(ref _lastBoxes, size);
        }
        _planSeed = (ulong)_background.GetHashCode() * 31 + (ulong)viewOrigin.GetHashCode() * 17 + (ulong)viewSize.GetHashCode() * 7
                    + (ulong)_camPos.GetHashCode() * 3 + (ulong)BitConverter.SingleToUInt32Bits(_camHalfHeight)
                    + (ulong)Atlas.Generation * 0x9E3779B97F4A7C15UL;
        _list.Digests(_digests);
        MeasureBoxes(n);

        _planWhole = !_stillValid || _planSeed != _lastSeed;
        _planDirty = Box.Empty;
        if (!_planWhole)
        {
            int m = _lastCount, shared = Math.Min(n, m);
            int head = 0;
            while (head < shared && _digests[head] == _lastDigests[head]) head++;
            int tail = 0;
            while (tail < shared - head && _digests[n - 1 - tail] == _lastDigests[m - 1 - tail]) tail++;
            for (int i = head; i < n - tail; i++) _planDirty.Add(_boxes[i]);
            for (int i = head; i < m - tail; i++) _planDirty.Add(_lastBoxes[i]);
        }
        return _planWhole || !_planDirty.IsEmpty;
    }

    /// <summary>Draws the captured frame into the view rectangle (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Vector2 viewOrigin, Vector2 viewSize)
    {
        if (!_planned) Plan(viewOrigin, viewSize);
        _planned = false;
        int n = _planCount;
        if (_planDirect)
        {
            DrawRange(0, n, clear: true);
            return;
        }
        bool whole = _planWhole;
        var dirty = _planDirty;
        ulong seed = _planSeed;

        if (whole || !dirty.IsEmpty)
        {
            Raylib.BeginTextureMode(_still);
            _drawingStill = true;
            if (whole || ClipTo(dirty)) DrawRange(0, n, clear: true);
            _drawingStill = false;
            Raylib.EndTextureMode();
            ClipToView();
        }
        if (!whole) FramesReused++;
        // the texture is copied as it is (its alpha is not coverage)
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_still.Texture, new Rectangle(0, 0, _still.Texture.Width, -_still.Texture.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        (_digests, _lastDigests) = (_lastDigests, _digests);
        (_boxes, _lastBoxes) = (_lastBoxes, _boxes);
        _lastCount = n;
        _lastSeed = seed;
        _stillValid = true;
    }

    void ClipToView()
    {
        _clipX = (int)_viewOrigin.X; _clipY = (int)_viewOrigin.Y;
        _clipW = (int)_viewSize.X; _clipH = (int)_viewSize.Y;
    }

    /// <summary>Narrows the scissor to a box of screen pixels (with a margin for smoothed edges); false when it misses the view.</summary>
    bool ClipTo(in Box b)
    {
        int x0 = Math.Max(_clipX, (int)MathF.Floor(b.X0) - 2), y0 = Math.Max(_clipY, (int)MathF.Floor(b.Y0) - 2);
        int x1 = Math.Min(_clipX + _clipW, (int)MathF.Ceiling(b.X1) + 2), y1 = Math.Min(_clipY + _clipH, (int)MathF.Ceiling(b.Y1) + 2);
        if (x1 <= x0 || y1 <= y0) return false;
        _clipX = x0; _clipY = y0; _clipW = x1 - x0; _clipH = y1 - y0;
        return true;
    }

    /// <summary>
    /// The screen pixels each command can touch (a circle round its box, so rotation is covered);
    /// a runtime picture's version goes into its digest, since its pixels change under one name.
    /// </summary>
    void MeasureBoxes(int n)
    {
        var centre = _viewOrigin + _viewSize / 2f;
        int world = _list.WorldCount;
        var worldPass = new Camera2D { Offset = centre, Target = new Vector2(_camPos.X, -_camPos.Y), Zoom = _viewSize.Y / (2f * _camHalfHeight) };
        var uiPass = new Camera2D { Offset = centre, Target = Vector2.Zero, Zoom = _viewSize.Y / Canvas.ReferenceHeight };
        var pass = _pass;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref i < world ? ref _list.World(i) : ref _list.Ui(i - world);
            _pass = i < world ? worldPass : uiPass;
            _boxes[i] = BoxOf(ref c);
            if (c.Kind == DrawKind.Sprite && c.Sprite != null && !Atlas.Has(c.Sprite) && RuntimeTexture.TryGet(c.Sprite, out var rt))
                _digests[i] = (_digests[i] ^ (ulong)rt.Version) * 1099511628211UL;
        }
        _pass = pass;
    }

    Box BoxOf(ref DrawCommand c)
    {
        Vector2 at = new(c.Position.X, -c.Position.Y);
        float radius;
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            {
                var e = Atlas.Get(c.Sprite);
                float w = MathF.Abs(c.Size.X), h = MathF.Abs(c.Size.Y);
                float px = MathF.Max(MathF.Abs(e.PivotX), MathF.Abs(1 - e.PivotX)), py = MathF.Max(MathF.Abs(e.PivotY), MathF.Abs(1 - e.PivotY));
                radius = MathF.Sqrt(w * px * w * px + h * py * h * py);
                break;
            }
            case DrawKind.Text:
                if (c.FontSize <= 0 || string.IsNullOrEmpty(c.Text)) return Box.Empty;
                radius = TextRadius(ref c);
                break;
            case DrawKind.Circle:
                radius = MathF.Abs(c.Size.X) / 2;
                break;
            case DrawKind.Line:
            {
                var a = UnitsToScreen(at);
                var b = UnitsToScreen(new Vector2(c.End.X, -c.End.Y));
                float t = MathF.Abs(c.Thickness) * _pass.Zoom + 2;
                return new Box { X0 = MathF.Min(a.X, b.X) - t, Y0 = MathF.Min(a.Y, b.Y) - t, X1 = MathF.Max(a.X, b.X) + t, Y1 = MathF.Max(a.Y, b.Y) + t };
            }
            default:
                radius = MathF.Sqrt(c.Size.X * c.Size.X + c.Size.Y * c.Size.Y) / 2;
                break;
        }
        var p = UnitsToScreen(at);
        float r = radius * _pass.Zoom + 2f;
        return new Box { X0 = p.X - r, Y0 = p.Y - r, X1 = p.X + r, Y1 = p.Y + r };
    }

    bool EnsureStillTexture()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_still.Id != 0 && _still.Texture.Width == w && _still.Texture.Height == h) return true;
        if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
        _still = Raylib.LoadRenderTexture(w, h);
        _stillValid = false;
        if (_still.Id != 0) return true;
        Log.Warn("render: no texture for still frames; drawing every frame whole");
        ReuseStillFrames = false;
        return false;
    }

    /// <summary>Draws commands [from, to) of the frame (world first, then UI), with the backdrop when <paramref name="clear"/>.</summary>
    void DrawRange(int from, int to, bool clear)
    {
        var viewOrigin = _viewOrigin;
        var viewSize = _viewSize;
        Rlgl.DisableBackfaceCulling(); // mirrored sprites and hand-made fans must not be culled
        if (clear)
        {
            // a clear keeps to the scissor: only the changed box when that is what is redrawn
            bool clipped = _clipW != (int)viewSize.X || _clipH != (int)viewSize.Y;
            if (clipped) ViewScissor();
            Raylib.ClearBackground(BarColour);
        }
        ViewScissor();
        if (clear) Raylib.DrawRectangle((int)viewOrigin.X, (int)viewOrigin.Y, (int)viewSize.X, (int)viewSize.Y, ToColor(_background));

        var centre = viewOrigin + viewSize / 2f;
        int world = _list.WorldCount;
        if (from < world)
        {
            _pass = new Camera2D { Offset = centre, Target = new Vector2(_camPos.X, -_camPos.Y), Rotation = 0, Zoom = viewSize.Y / (2f * _camHalfHeight) };
            Raylib.BeginMode2D(_pass);
            for (int i = from; i < Math.Min(to, world); i++) DrawOne(ref _list.World(i));
            ResetStates();
            Raylib.EndMode2D();
        }
        if (to > world)
        {
            _pass = new Camera2D { Offset = centre, Target = Vector2.Zero, Rotation = 0, Zoom = viewSize.Y / Canvas.ReferenceHeight };
            Raylib.BeginMode2D(_pass);
            for (int i = Math.Max(from, world) - world; i < to - world; i++) DrawOne(ref _list.Ui(i));
            ResetStates();
            Raylib.EndMode2D();
        }

        Raylib.EndScissorMode();
    }

    void ViewScissor() => Raylib.BeginScissorMode(_clipX, _clipY, _clipW, _clipH);

    void DrawOne(ref DrawCommand c)
    {
        try
        {
            SetBlend(c.Blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            switch (c.Kind)
            {
                case DrawKind.Sprite: DrawSprite(ref c); break;
                case DrawKind.Text: SetGrey(false); DrawText(ref c); break;
                case DrawKind.Rect: SetGrey(false); DrawRect(ref c); break;
                case DrawKind.Circle: SetGrey(false); DrawCircle(ref c); break;
                case DrawKind.Line: SetGrey(false); DrawLine(ref c); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"render: {c.Kind} '{c.Sprite ?? c.Text}' failed: {e.Message}");
        }
    }

    void SetBlend(RlBlend mode)
    {
        if (_blend == mode) return;
        if (_blend != null) Raylib.EndBlendMode();
        if (mode != RlBlend.Alpha) Raylib.BeginBlendMode(mode);
        _blend = mode == RlBlend.Alpha ? null : mode;
    }

    void SetGrey(bool on)
    {
        if (!_hasGrey || _greyOn == on) return;
        if (on) Raylib.BeginShaderMode(_grey); else Raylib.EndShaderMode();
        _greyOn = on;
    }

    void ResetStates()
    {
        SetGrey(false);
        SetBlend(RlBlend.Alpha);
    }

    // ---- sprites ------------------------------------------------------------------------------

    void DrawSprite(ref DrawCommand c)
    {
        var e = Atlas.Get(c.Sprite);
        var tex = e.Texture;
        var color = c.Color;
        if (c.Grey && !_hasGrey) color = Desaturate(color);
        SetGrey(c.Grey);
        var tint = ToColor(color);

        float w = c.Size.X, h = c.Size.Y;
        bool flipX = c.FlipX, flipY = false;
        if (w < 0) { w = -w; flipX = !flipX; }
        if (h < 0) { h = -h; flipY = true; }
        if (w <= 0 || h <= 0) return;

        var pos = new Vector2(c.Position.X, -c.Position.Y);
        float rot = -c.Rotation;
        float amount = c.Fill == FillMethod.None ? 1f : Math.Clamp(c.FillAmount, 0f, 1f);
        if (amount <= 0f) return;

        if (c.Fill == FillMethod.Radial360 && amount < 1f)
        {
            DrawRadial(tex, c.Position, w, h, c.Rotation, amount, tint);
            return;
        }
        if (c.Slice > 0)
        {
            DrawSliced(e, ref c, pos, w, h, rot, amount, tint);
            return;
        }

        // horizontal fills grow from the left, vertical ones from the bottom: crop picture and box alike
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = new Rectangle(pos.X, pos.Y, w, h);
        var origin = new Vector2(w * e.PivotX, h * e.PivotY);
        if (c.Fill == FillMethod.Horizontal && amount < 1f)
        {
            src.Width = tex.Width * amount;
            dst.Width = w * amount;
        }
        else if (c.Fill == FillMethod.Vertical && amount < 1f)
        {
            float cut = 1f - amount;
            src.Y = tex.Height * cut; src.Height = tex.Height * amount;
            dst.Height = h * amount;
            origin.Y -= h * cut;
        }
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        Raylib.DrawTexturePro(tex, src, dst, origin, rot, tint);
    }

    /// <summary>
    /// Nine-slice: the corners keep <see cref="DrawCommand.Slice"/> units, the edges and centre stretch.
    /// NPatch draws its corners at their pixel size, so the box is drawn in a space scaled by
    /// slice ÷ inset. A horizontal or vertical fill crops the whole panel with a scissor.
    /// </summary>
    void DrawSliced(SpriteAtlas.Entry e, ref DrawCommand c, Vector2 pos, float w, float h, float rot, float amount, Color tint)
    {
        var tex = e.Texture;
        int inset = e.SliceBorder > 0 ? e.SliceBorder : Math.Max(1, Math.Min(tex.Width, tex.Height) / 4);
        inset = Math.Min(inset, Math.Min(tex.Width, tex.Height) / 2 - 1);
        if (inset < 1) inset = 1;
        float k = c.Slice / inset;
        // corners never overlap: shrink them on a box smaller than two slices
        k = MathF.Min(k, MathF.Min(w, h) / (2f * inset));
        if (k <= 0) return;

        bool cropped = amount < 1f && (c.Fill == FillMethod.Horizontal || c.Fill == FillMethod.Vertical);
        if (cropped)
        {
            // crop in screen space: exact for unrotated widgets, which is what bars are
            float left = pos.X - w / 2, top = pos.Y - h / 2, right = pos.X + w / 2, bottom = pos.Y + h / 2;
            if (c.Fill == FillMethod.Horizontal) right = left + w * amount;
            else top = bottom - h * amount;
            var a = UnitsToScreen(new Vector2(left, top));
            var b = UnitsToScreen(new Vector2(right, bottom));
            ClipTo(a, b);
        }

        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, tex.Width, tex.Height),
            Left = inset, Top = inset, Right = inset, Bottom = inset,
            Layout = NPatchLayout.NinePatch,
        };
        Rlgl.PushMatrix();
        Rlgl.Translatef(pos.X, pos.Y, 0);
        if (rot != 0) Rlgl.Rotatef(rot, 0, 0, 1);
        Rlgl.Scalef(k, k, 1);
        float sw = w / k, sh = h / k;
        Raylib.DrawTextureNPatch(tex, info, new Rectangle(-sw / 2, -sh / 2, sw, sh), Vector2.Zero, 0, tint);
        Rlgl.PopMatrix();

        if (cropped) ViewScissor();
    }

    Vector2 UnitsToScreen(Vector2 p) => _pass.Offset + (p - _pass.Target) * _pass.Zoom;

    void ClipTo(Vector2 a, Vector2 b)
    {
        float x0 = MathF.Max(MathF.Min(a.X, b.X), _clipX), y0 = MathF.Max(MathF.Min(a.Y, b.Y), _clipY);
        float x1 = MathF.Min(MathF.Max(a.X, b.X), _clipX + _clipW), y1 = MathF.Min(MathF.Max(a.Y, b.Y), _clipY + _clipH);
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        Raylib.BeginScissorMode(ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }

    /// <summary>
    /// Radial fill: a pie of the picture that starts at twelve o'clock and runs clockwise. The pie
    /// is cut from the sprite's box along its border, so each slice is one textured triangle.
    /// </summary>
    void DrawRadial(Texture2D tex, Vector2 centre, float w, float h, float rotationDeg, float amount, Color tint)
    {
        float hw = w / 2, hh = h / 2;
        float end = amount * MathF.Tau;
        // corners, as clockwise angles from straight up
        float cA = MathF.Atan2(hw, hh);
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0;
        Span<float> corners = stackalloc float[4] { cA, MathF.PI - cA, MathF.PI + cA, MathF.Tau - cA };
        foreach (float a in corners)
            if (a < end) angles[n++] = a;
        angles[n++] = end;

        float rad = rotationDeg * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Local(float a)
        {
            float dx = MathF.Sin(a), dy = MathF.Cos(a); // clockwise from up, y up
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return new Vector2(dx * t, dy * t);
        }
        void Emit(Vector2 local)
        {
            float u = (local.X + hw) / w, v = (hh - local.Y) / h;
            var world = centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(world.X, -world.Y);
        }

        // quads with the last corner doubled: rlgl keeps the texture across quads, not across a
        // switch to triangles (a new triangle batch starts with the default texture)
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var b = Local(angles[i + 1]);
            Emit(Vector2.Zero);
            Emit(Local(angles[i]));
            Emit(b);
            Emit(b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ---------------------------------------------------------------------------------

    /// <summary>
    /// Text centred vertically on its node; horizontally aligned inside the widget's box (UI) or at
    /// the node (world, where the box is empty). Shadow first, then the outline as eight offset
    /// copies, then the text itself.
    /// </summary>
    // the lines of the multi-line texts drawn lately: texts are drawn every frame and do not change often
    readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);
    readonly string[] _oneLine = new string[1];

    /// <summary>The text's lines without carriage returns; a one-line text costs nothing, a multi-line one is split once.</summary>
    string[] LinesOf(string text)
    {
        if (text.IndexOf('\n') < 0 && text.IndexOf('\r') < 0)
        {
            _oneLine[0] = text;
            return _oneLine;
        }
        if (_lines.TryGetValue(text, out var lines)) return lines;
        if (_lines.Count >= 256) _lines.Clear();
        lines = text.Replace("\r", "").Split('\n');
        _lines[text] = lines;
        return lines;
    }

    void DrawText(ref DrawCommand c)
    {
        if (c.FontSize <= 0 || string.IsNullOrEmpty(c.Text)) return;
        var (fill, outline, shadow) = TextFade.LayerColours(c);
        if (TextFade.NeedsLayer(c) && EnsureLayer())
        {
            DrawTextLayered(ref c, fill, outline, shadow, TextFade.Of(c));
            return;
        }
        if (TextFade.NeedsLayer(c))
        {
            // no layer on this machine: fade each part, the outline comes out a little heavy
            float fade = TextFade.Of(c);
            fill = c.Color;
            outline = c.Outline.WithAlpha(c.Outline.A * fade);
            shadow = c.Shadow.WithAlpha(c.Shadow.A * fade);
        }
        DrawTextGlyphs(ref c, fill, outline, shadow);
    }

    /// <summary>
    /// A fading outlined text: drawn fully shown into the layer (colour premultiplied, alpha kept
    /// straight so it adds up right), then the layer goes over the frame once, scaled by the fade.
    /// </summary>
    void DrawTextLayered(ref DrawCommand c, Color4 fill, Color4 outline, Color4 shadow, float fade)
    {
        // only the text's own patch of the layer is cleared and laid over the frame
        var tex = _layer.Texture;
        if (!TextPatch(ref c, tex.Width, tex.Height, out int px, out int py, out int pw, out int ph)) return;

        var pass = _pass;
        var previousBlend = _blend;
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
        if (_blend != null) { Raylib.EndBlendMode(); _blend = null; }

        Raylib.BeginTextureMode(_layer);
        Raylib.BeginScissorMode(px, py, pw, ph);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(RlBlend.CustomSeparate);
        Raylib.BeginMode2D(new Camera2D { Offset = pass.Offset - _viewOrigin, Target = pass.Target, Rotation = pass.Rotation, Zoom = pass.Zoom });
        DrawTextGlyphs(ref c, fill, outline, shadow);
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        // back to the still frame's texture when that is what is being drawn
        if (_drawingStill) Raylib.BeginTextureMode(_still);

        ViewScissor();
        Raylib.BeginBlendMode(RlBlend.AlphaPremultiply);
        byte f = (byte)(Math.Clamp(fade, 0f, 1f) * 255f + 0.5f);
        // a render texture's rows run bottom-up: read the patch upside down
        Raylib.DrawTextureRec(tex, new Rectangle(px, tex.Height - py - ph, pw, -ph), _viewOrigin + new Vector2(px, py), new Color(f, f, f, f));
        Raylib.EndBlendMode();
        Raylib.BeginMode2D(pass);
        if (previousBlend != null) { Raylib.BeginBlendMode(previousBlend.Value); _blend = previousBlend; }
    }

    /// <summary>Half the diagonal of a text's block in units, with room for the outline and shadow.</summary>
    float TextRadius(ref DrawCommand c)
    {
        float size = c.FontSize;
        var font = Fonts.Font;
        float spacing = Fonts.Spacing(size);
        var lines = LinesOf(c.Text);
        float textWidth = 0;
        foreach (var line in lines) textWidth = MathF.Max(textWidth, Raylib.MeasureTextEx(font, line, size, spacing).X);
        float boxWidth = MathF.Max(textWidth, MathF.Abs(c.Size.X));
        float blockHeight = size + size * 1.12f * (lines.Length - 1);
        return MathF.Sqrt(boxWidth * boxWidth + blockHeight * blockHeight) / 2 + c.OutlineWidth * 1.5f + size * 0.1f;
    }

    /// <summary>
    /// The pixels of the view a text can touch (a circle round its box, so rotation is covered,
    /// with room for the outline and shadow), clipped to the layer; false when none.
    /// </summary>
    bool TextPatch(ref DrawCommand c, int width, int height, out int x, out int y, out int w, out int h)
    {
        float radius = TextRadius(ref c);
        var centre = UnitsToScreen(new Vector2(c.Position.X, -c.Position.Y)) - _viewOrigin;
        float r = radius * _pass.Zoom + 2f;
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - r)), y0 = Math.Max(0, (int)MathF.Floor(centre.Y - r));
        int x1 = Math.Min(width, (int)MathF.Ceiling(centre.X + r)), y1 = Math.Min(height, (int)MathF.Ceiling(centre.Y + r));
        x = x0; y = y0; w = x1 - x0; h = y1 - y0;
        return w > 0 && h > 0;
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>The layer for fading texts, the size of the game view; false when none can be made.</summary>
    bool EnsureLayer()
    {
        if (_layerFailed) return false;
        int w = Math.Max(1, (int)MathF.Round(_viewSize.X)), h = Math.Max(1, (int)MathF.Round(_viewSize.Y));
        if (_hasLayer && _layer.Texture.Width == w && _layer.Texture.Height == h) return true;
        if (_hasLayer) { Raylib.UnloadRenderTexture(_layer); _hasLayer = false; }
        _layer = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(_layer))
        {
            _layerFailed = true;
            Log.Warn("render: no layer for fading texts, their outlines fade copy by copy");
            return false;
        }
        _hasLayer = true;
        return true;
    }

    void DrawTextGlyphs(ref DrawCommand c, Color4 fillColour, Color4 outlineColour, Color4 shadowColour)
    {
        float size = c.FontSize;
        var font = Fonts.Font;
        float spacing = Fonts.Spacing(size);
        float lineHeight = size * 1.12f;
        var lines = LinesOf(c.Text);
        float blockHeight = size + lineHeight * (lines.Length - 1);
        var pos = new Vector2(c.Position.X, -c.Position.Y);
        float rot = -c.Rotation;

        var color = c.Grey ? Desaturate(fillColour) : fillColour;
        var shadow = c.Grey ? Desaturate(shadowColour) : shadowColour;
        var outline = c.Grey ? Desaturate(outlineColour) : outlineColour;
        bool hasShadow = shadow.A > 0.001f;
        float ow = c.OutlineWidth;
        bool hasOutline = ow > 0 && outline.A > 0.001f;
        var shadowOffset = new Vector2(size * 0.04f + ow * 0.5f, size * 0.06f + ow * 0.7f);

        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            if (line.Length == 0) continue;
            float width = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = c.Align switch
            {
                TextAlign.Left => -c.Size.X / 2,
                TextAlign.Right => c.Size.X / 2 - width,
                _ => -width / 2,
            };
            float y = -blockHeight / 2 + li * lineHeight;
            var topLeft = new Vector2(x, y);

            if (hasShadow)
                Raylib.DrawTextPro(font, line, pos, -(topLeft + shadowOffset), rot, size, spacing, ToColor(shadow));
            if (hasOutline)
            {
                var oc = ToColor(outline);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow;
                    Raylib.DrawTextPro(font, line, pos, -(topLeft + d), rot, size, spacing, oc);
                }
            }
            Raylib.DrawTextPro(font, line, pos, -topLeft, rot, size, spacing, ToColor(color));
        }
    }

    // ---- shapes -------------------------------------------------------------------------------

    void DrawRect(ref DrawCommand c)
    {
        float w = MathF.Abs(c.Size.X), h = MathF.Abs(c.Size.Y);
        if (w <= 0 || h <= 0) return;
        var color = ToColor(c.Grey ? Desaturate(c.Color) : c.Color);
        var pos = new Vector2(c.Position.X, -c.Position.Y);
        float rot = -c.Rotation;
        float r = MathF.Min(c.CornerRadius, MathF.Min(w, h) / 2);
        if (r <= 0)
        {
            Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, w, h), new Vector2(w / 2, h / 2), rot, color);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(pos.X, pos.Y, 0);
        if (rot != 0) Rlgl.Rotatef(rot, 0, 0, 1);
        float pixels = r * _pass.Zoom;
        int segments = Math.Clamp((int)MathF.Ceiling(pixels / 2f), 4, 24);
        Raylib.DrawRectangleRounded(new Rectangle(-w / 2, -h / 2, w, h), r / (MathF.Min(w, h) / 2), segments, color);
        Rlgl.PopMatrix();
    }

    void DrawCircle(ref DrawCommand c)
    {
        float radius = MathF.Abs(c.Size.X) / 2;
        if (radius <= 0) return;
        float pixels = radius * _pass.Zoom;
        int segments = Math.Clamp((int)MathF.Ceiling(pixels * 0.7f), 24, 160);
        Raylib.DrawCircleSector(new Vector2(c.Position.X, -c.Position.Y), radius, 0, 360, segments, ToColor(c.Color));
    }

    void DrawLine(ref DrawCommand c)
    {
        float t = c.Thickness > 0 ? c.Thickness : 1f / _pass.Zoom;
        Raylib.DrawLineEx(new Vector2(c.Position.X, -c.Position.Y), new Vector2(c.End.X, -c.End.Y), t, ToColor(c.Color));
    }

    // ---- colours ------------------------------------------------------------------------------

    public static Color ToColor(Color4 c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    static Color4 Desaturate(Color4 c)
    {
        float g = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return new Color4(g, g, g, c.A);
    }

    public void Dispose()
    {
        if (_hasGrey) Raylib.UnloadShader(_grey);
        if (_hasLayer) Raylib.UnloadRenderTexture(_layer);
        if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
        _still = default;
    }
}
