using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stratojet.Engine.Raylib;

/// <summary>
/// Draws each frame into the window: the world through the main camera (with the optional bloom and
/// vignette), then every screen layer in draw order, then a requested screen capture.
/// </summary>
public sealed class RaylibDrawSystem : IScreenCaptureSystem, IDisposable, IPresentsFrames
{
    readonly Runtime runtime;
    readonly RaylibGraphics graphics;
    readonly WorldRenderer world = new();
    readonly List<IScreenLayer> layers = new(8);
    // The glow is blurred at a quarter of the window's width and height (a sixteenth of the pixels: the software
    // renderer spent half the frame on a full-size blur), then scaled up smoothly and added in the final pass.
    const int GlowDivisor = 4;
    // The cheaper glow of the low quality: an eighth of the width and height, nine samples instead of twenty-five.
    const int LowGlowDivisor = 8;
    int glowDivisor;
    Shader post, glowShader, lowGlowShader;
    bool postReady, postTried;
    RenderTexture2D target, glow;
    int locTexel = -1, locBloom = -1, locVignette = -1, locGlowTex = -1, locGlowTexel = -1, locGlowThreshold = -1, locLowTexel = -1, locLowThreshold = -1;

    public RaylibDrawSystem(Runtime runtime, RaylibGraphics graphics)
    {
        this.runtime = runtime;
        this.graphics = graphics;
    }

    public WorldRenderer worldRenderer => world;

    readonly List<Sprite> loadedSprites = new(256);
    readonly List<string> files = new(256);
    int spritesSeen;

    /// <summary>
    /// Pictures loaded since the last frame (a new scene's, the templates it names, the jet's weapons read at its
    /// start) go to the graphics card before anything is drawn, so the first explosion or pickup in play does not
    /// stall its frame reading a file and building mipmaps.
    /// </summary>
    void UploadNewPictures()
    {
        var content = runtime.content;
        if (content is null || content.loadedSpriteCount == spritesSeen) return;
        spritesSeen = content.loadedSpriteCount;
        loadedSprites.Clear();
        content.GetLoadedSprites(loadedSprites);
        loadedSprites.RemoveAll(s => !RaylibGraphics.NeedsUpload(s));
        if (loadedSprites.Count > 0)
        {
            // Each file once (an atlas page serves many pictures), read and mipmapped on all cores; only the uploads
            // need the window's thread.
            files.Clear();
            for (int i = 0; i < loadedSprites.Count; i++)
            {
                var f = RaylibGraphics.SourceOf(loadedSprites[i]);
                if (!RaylibGraphics.PageLoaded(f) && !files.Contains(f)) files.Add(f);
            }
            var decoded = DecodeAll(files);
            for (int i = 0; i < loadedSprites.Count; i++)
            {
                var s = loadedSprites[i];
                int k = files.IndexOf(RaylibGraphics.SourceOf(s));
                if (k < 0) { RaylibGraphics.TryTexture(s, out _); continue; } // on a page already uploaded
                RaylibGraphics.Upload(s, files[k], decoded[k]);
                if (s.atlasFile is not null) decoded[k] = default; // the page's pixels are on the card now; the rest only find their place
            }
        }
        loadedSprites.Clear();
    }

    // Apart from the frame's method: the parallel loop's closure would otherwise be made on every frame.
    static (Raylib_cs.Image, Coverage)[] DecodeAll(List<string> files)
    {
        var decoded = new (Raylib_cs.Image, Coverage)[files.Count];
        Parallel.For(0, decoded.Length, i => decoded[i] = RaylibGraphics.IsPage(files[i]) ? RaylibGraphics.DecodePage(files[i]) : RaylibGraphics.Decode(files[i]));
        return decoded;
    }

    public void Draw()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        Screen.SetSize(w, h);
        UploadNewPictures();
        RL.BeginDrawing();
        var cam = Camera.main;
        var bg = cam is not null ? cam.backgroundColor : Color.black;
        var fx = PostProcessing.active;
        var quality = PostProcessing.quality;
        bool bloom = fx is not null && fx.bloom && quality != GraphicsQuality.Off;
        // Without the bloom the world is drawn straight to the window and the vignette laid over it (a multiplying
        // picture): no full-size render target and no full-screen shader pass.
        bool usePost = bloom && EnsurePost(w, h, quality);
        bool overlayVignette = fx is not null && fx.vignette && !usePost;
        if (usePost) RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color((byte)(Mathf.Clamp01(bg.r) * 255), (byte)(Mathf.Clamp01(bg.g) * 255), (byte)(Mathf.Clamp01(bg.b) * 255), (byte)255));
        Rlgl.DisableBackfaceCulling();
        try
        {
            if (cam is not null) world.Render(RenderLists.For(runtime), cam, w, h, graphics);
        }
        catch (Exception e) { ErrorReporter.Report(e, "Drawing the world"); }
        graphics.EndWorld();
        if (usePost)
        {
            RL.EndTextureMode();
            var texel = new Vector2(1f / w, 1f / h);
            var glowPass = quality == GraphicsQuality.Low ? lowGlowShader : glowShader;
            RL.BeginTextureMode(glow);
            RL.ClearBackground(Raylib_cs.Color.Black);
            RL.SetShaderValue(glowPass, quality == GraphicsQuality.Low ? locLowTexel : locGlowTexel, texel, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(glowPass, quality == GraphicsQuality.Low ? locLowThreshold : locGlowThreshold, fx!.bloomThreshold, ShaderUniformDataType.Float);
            RL.BeginShaderMode(glowPass);
            // Both passes write every pixel of their target with alpha 1, so blending would give the same pixels;
            // without it the software renderer does not read the target back.
            Rlgl.DisableColorBlend();
            RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, glow.Texture.Width, glow.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            RL.EndShaderMode();
            Rlgl.EnableColorBlend();
            RL.EndTextureMode();
            RL.SetShaderValue(post, locTexel, texel, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(post, locBloom, fx.bloomIntensity, ShaderUniformDataType.Float);
            RL.SetShaderValue(post, locVignette, fx.vignette ? fx.vignetteIntensity : 0f, ShaderUniformDataType.Float);
            RL.BeginShaderMode(post);
            RL.SetShaderValueTexture(post, locGlowTex, glow.Texture);
            Rlgl.DisableColorBlend();
            // Render textures are stored upside down.
            RL.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
            RL.EndShaderMode();
            Rlgl.EnableColorBlend();
            Rlgl.DisableBackfaceCulling();
        }
        else if (overlayVignette) DrawVignette(fx!.vignetteIntensity, w, h);
        DrawLayers();
        graphics.EndWorld();
        graphics.ResetClips();
        var shot = ScreenCapture.TakePending();
        if (shot is not null) Capture(shot);
        RL.EndDrawing();
    }

    void DrawLayers()
    {
        layers.Clear();
        var systems = runtime.Systems;
        // Collected anew on each frame, so a system added or removed since the last one is taken
        // into account.
        for (int i = 0; i < systems.Count; i++) if (systems[i] is IScreenLayer l) layers.Add(l);
        // Few layers: insertion sort keeps equal orders in registration order and allocates nothing.
        for (int i = 1; i < layers.Count; i++)
        {
            var x = layers[i];
            int j = i - 1;
            // Strictly greater, so equals are not passed: with orders 0, 10, 0 the third layer
            // moves before the 10 and stops behind the first 0.
            while (j >= 0 && layers[j].drawOrder > x.drawOrder) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = x;
        }
        for (int i = 0; i < layers.Count; i++)
        {
            try { layers[i].DrawScreen(graphics); }
            catch (Exception e) { ErrorReporter.Report(e, $"Drawing the screen layer {layers[i].GetType().Name}"); }
        }
    }

    static void Capture(string path)
    {
        try
        {
            // Drawing is collected in a batch; without this flush the last quads would be missing
            // from the pixels read below.
            Rlgl.DrawRenderBatchActive();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, path);
            RL.UnloadImage(img);
            ScreenCapture.Report(path, ok);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenCapture.Report(path, false, e.Message);
        }
        catch (Exception e) { ErrorReporter.Report(e, $"Capturing the screen to {path}"); }
    }

    bool EnsurePost(int w, int h, GraphicsQuality quality)
    {
        if (!postTried)
        {
            postTried = true;
            post = RL.LoadShaderFromMemory(null, PostShader);
            glowShader = RL.LoadShaderFromMemory(null, GlowShader);
            lowGlowShader = RL.LoadShaderFromMemory(null, LowGlowShader);
            postReady = Valid(post) && Valid(glowShader) && Valid(lowGlowShader);
            if (!postReady) { Log.Warning("The bloom and vignette shader did not compile; the effect is off."); return false; }
            locTexel = RL.GetShaderLocation(post, "texel");
            locBloom = RL.GetShaderLocation(post, "bloomIntensity");
            locVignette = RL.GetShaderLocation(post, "vignetteIntensity");
            locGlowTex = RL.GetShaderLocation(post, "glowTexture");
            locGlowTexel = RL.GetShaderLocation(glowShader, "texel");
            locGlowThreshold = RL.GetShaderLocation(glowShader, "bloomThreshold");
            locLowTexel = RL.GetShaderLocation(lowGlowShader, "texel");
            locLowThreshold = RL.GetShaderLocation(lowGlowShader, "bloomThreshold");
        }
        if (!postReady) return false;
        int divisor = quality == GraphicsQuality.Low ? LowGlowDivisor : GlowDivisor;
        if (target.Texture.Width != w || target.Texture.Height != h || glowDivisor != divisor)
        {
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            target = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            if (glow.Id != 0) RL.UnloadRenderTexture(glow);
            glow = RL.LoadRenderTexture(Math.Max(1, w / divisor), Math.Max(1, h / divisor));
            RL.SetTextureFilter(glow.Texture, TextureFilter.Bilinear);
            glowDivisor = divisor;
        }
        return target.Id != 0 && glow.Id != 0;
    }

    static bool Valid(Shader s) => RL.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    Texture2D vignetteTex;
    float vignetteFor = -1f;

    /// <summary>
    /// The vignette as a picture multiplied over the window (the same darkening as the full effect's last pass):
    /// one blended quad, for the quality without bloom.
    /// </summary>
    unsafe void DrawVignette(float intensity, int w, int h)
    {
        if (vignetteTex.Id == 0 || vignetteFor != intensity)
        {
            if (vignetteTex.Id != 0) RL.UnloadTexture(vignetteTex);
            const int N = 256;
            var img = RL.GenImageColor(N, N, Raylib_cs.Color.White);
            var px = (Raylib_cs.Color*)img.Data;
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    float u = (x + 0.5f) / N - 0.5f, v = (y + 0.5f) / N - 0.5f;
                    float d = MathF.Sqrt(u * u + v * v) * 1.3f;
                    float t = Math.Clamp((d - 0.35f) / 0.5f, 0f, 1f);
                    float k = 1f - intensity * t * t * (3f - 2f * t);
                    byte b = (byte)Math.Clamp(k * 255f + 0.5f, 0f, 255f);
                    px[y * N + x] = new Raylib_cs.Color(b, b, b, (byte)255);
                }
            vignetteTex = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            RL.SetTextureFilter(vignetteTex, TextureFilter.Bilinear);
            RL.SetTextureWrap(vignetteTex, TextureWrap.Clamp);
            vignetteFor = intensity;
        }
        RL.BeginBlendMode(BlendMode.Multiplied);
        RL.DrawTexturePro(vignetteTex, new Rectangle(0, 0, vignetteTex.Width, vignetteTex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndBlendMode();
    }

    // The glow of the bright parts: a 5x5 weighted blur over the full-size picture, written at a quarter size.
    static readonly string GlowShader = GlowSource(reach: 2, spread: "2.5", falloff: "4.0");

    // The low quality's glow: a 3x3 weighted blur at the same reach, written at an eighth of the size.
    static readonly string LowGlowShader = GlowSource(reach: 1, spread: "5.0", falloff: "1.0");

    static string GlowSource(int reach, string spread, string falloff) => $$"""
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float bloomThreshold;
        out vec4 finalColor;
        void main()
        {
            vec3 glow = vec3(0.0);
            float total = 0.0;
            for (int x = -{{reach}}; x <= {{reach}}; x++)
            for (int y = -{{reach}}; y <= {{reach}}; y++)
            {
                vec3 c = texture(texture0, fragTexCoord + vec2(x, y) * texel * {{spread}}).rgb;
                float wgt = exp(-float(x * x + y * y) / {{falloff}});
                float lum = max(max(c.r, c.g), c.b);
                glow += c * max(lum - bloomThreshold, 0.0) / max(1.0 - bloomThreshold, 0.001) * wgt;
                total += wgt;
            }
            finalColor = vec4(glow / total, 1.0);
        }
        """;

    // The picture, plus the glow scaled up, times the vignette.
    const string PostShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glowTexture;
        uniform vec2 texel;
        uniform float bloomIntensity;
        uniform float vignetteIntensity;
        out vec4 finalColor;
        void main()
        {
            vec3 base = texture(texture0, fragTexCoord).rgb;
            vec3 glow = bloomIntensity > 0.0 ? texture(glowTexture, fragTexCoord).rgb * bloomIntensity * 2.0 : vec3(0.0);
            float v = 1.0 - vignetteIntensity * smoothstep(0.35, 0.85, length(fragTexCoord - 0.5) * 1.3);
            finalColor = vec4((base + glow) * v, 1.0);
        }
        """;

    public void Dispose()
    {
        if (postReady) { RL.UnloadShader(post); RL.UnloadShader(glowShader); RL.UnloadShader(lowGlowShader); }
        if (vignetteTex.Id != 0) RL.UnloadTexture(vignetteTex);
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        if (glow.Id != 0) RL.UnloadRenderTexture(glow);
    }
}
