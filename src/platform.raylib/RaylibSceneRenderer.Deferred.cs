using System.Numerics;
using Raylib_cs;
using Updraft.Platform.Rendering;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Updraft.Platform.Raylib;

// A pass blended over the picture (its colour depends only on depth and uniforms) that ends the frame need
// not be drawn over all of the picture's pixels: it can be drawn over the picture as the window shows it,
// which at the default window is 0.36 million pixels instead of 0.92 on a renderer bound by its
// fragments. The UI then goes straight into the window after it.
internal sealed unsafe partial class RaylibSceneRenderer
{
    /// <summary>The picture's scale in the window (its letterbox), set by the host before each frame.</summary>
    public float windowScale = 1f;

    /// <summary>Off: passes and the UI always go into the picture, as when the window is at least the
    /// picture's size.</summary>
    public bool deferToWindow = true;

    // Who holds the picture a pending pass waits for: the camera target or the id of a temporary.
    private const int CameraTarget = int.MinValue;
    private PassShader? _pending;
    private int _pendingHolder;
    private bool _deferredFrame, _uiCounted;

    /// <summary>The last frame left its blended pass and its UI for <see cref="PresentPicture"/>.</summary>
    public bool deferredFrame => _deferredFrame;

    // Only when the window shows fewer pixels than the picture has.
    private bool CanDefer => deferToWindow && windowScale < 1f;

    /// <summary>Records a pass instead of drawing it. The program keeps its uniforms, so the camera's, the
    /// material's and the global values are set now, as they are at this point of the frame, and hold
    /// whenever it is drawn; only the depth sampler is bound at that draw.</summary>
    private void Defer(PassShader ps, Rendering.Material? material, Camera cam, int holder)
    {
        ps.SetUniforms(cam);
        ps.SetMaterial(material);
        var mixing = ps.Mixing();
        if (mixing != null)
        {
            mixing.SetUniforms(cam);
            mixing.SetMaterial(material);
        }
        _pending = ps;
        _pendingHolder = holder;
    }

    /// <summary>Draws a pending pass into the picture that waits for it, at full size, as it would have
    /// been drawn without the deferral: before anything else reads or draws into that picture.</summary>
    private void Resolve()
    {
        if (_pending == null) return;
        var ps = _pending;
        _pending = null;
        if (_pendingHolder == CameraTarget)
        {
            // The camera target has the depth attached, which the pass samples: blend in the temporary.
            SwapColour(ref _scene, ref _temp);
            DrawPendingInto(_temp, ps);
            SwapColour(ref _scene, ref _temp);
        }
        else if (_temps.TryGetValue(_pendingHolder, out var rt)) DrawPendingInto(rt, ps);
    }

    private void DrawPendingInto(RenderTexture2D target, PassShader ps)
    {
        RL.BeginTextureMode(target);
        DrawPending(ps, new Rectangle(0, 0, target.Texture.Width, target.Texture.Height));
        RL.EndTextureMode();
    }

    // Over the current target's rectangle; the quad's texture is only a carrier (the shader does not read it).
    private void DrawPending(PassShader ps, Rectangle to)
    {
        BeginKeepAlphaBlend();
        RL.BeginShaderMode(ps.shader);
        // Bound here, it survives only until the next batch flush, so no flush may come between.
        ps.SetDepth(_scene.Depth);
        DrawPassQuad(_scene.Texture, ps.hasVertexStage, to);
        RL.EndShaderMode();
        RL.EndBlendMode();
    }

    /// <summary>Draws the last frame into the current target (the window) at <paramref name="to"/>, the
    /// picture scaled by <paramref name="scale"/>: the picture, then, for a deferred frame, its pass and
    /// its UI at that size.</summary>
    public void PresentPicture(Rectangle to, float scale)
    {
        var pic = _scene.Texture;
        var mixing = _deferredFrame ? _pending?.Mixing() : null;
        if (mixing != null)
        {
            // One draw: the picture scaled and the pass mixed over it (on the software renderer cheaper than
            // the scaled copy and a blended pass over it, both over all of the window's picture).
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            RL.BeginShaderMode(mixing.shader);
            mixing.SetDepth(_scene.Depth);
            DrawPassQuad(pic, mixing.hasVertexStage, to);
            RL.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else RL.DrawTexturePro(pic, new Rectangle(0, 0, pic.Width, -pic.Height), to, Vector2.Zero, 0, RColor.White);
        if (!_deferredFrame && !_uiToWindow) return;
        if (_deferredFrame && _pending != null && mixing == null) DrawPending(_pending, to);
        ui.BeginWindow(to.X, to.Y, scale);
        RL.BeginMode2D(new Camera2D(new Vector2(to.X, to.Y), Vector2.Zero, 0, scale));
        DrawUi();
        RL.EndMode2D();
        ui.EndFrame();
    }

    /// <summary>Puts a deferred frame's pass and UI into the picture at full size (a screenshot reads it);
    /// the window then shows that picture as it is.</summary>
    private void ResolveFrame()
    {
        if (!_deferredFrame) return;
        _deferredFrame = false;
        Resolve();
        RL.BeginTextureMode(_scene);
        DrawUi();
        RL.EndTextureMode();
    }

    /// <summary>The UI over the current target; its quads count once a frame, whether it is drawn once
    /// (into the picture or the window) or again for a screenshot. Translucent UI leaves the picture
    /// opaque, or the window would show it darkened by its own alpha over the black behind the picture.</summary>
    private void DrawUi()
    {
        ui.quads = 0;
        BeginKeepAlphaBlend();
        try { UiRendering.DrawOverlay(ui); }
        catch (Exception e) { Report("UI drawing", e); }
        ui.EndFrame();
        RL.EndBlendMode();
        if (_uiCounted) return;
        _uiCounted = true;
        var s = lastFrame;
        s.uiQuads = ui.quads;
        lastFrame = s;
    }
}
