using Raylib_cs;

namespace Rivetor.Engine.Raylib.Rendering;

// The class, not this assembly's namespace of the same name.

/// <summary>
/// The GPU target of the sun's depth picture; where it looks and when it is drawn again are the scene's
/// <see cref="ShadowPlan"/>'s to say.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const int Size = ShadowPlan.Size;

    private RenderTexture2D _target;

    public ShadowMap()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            return;
        }
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1 },
        };
        Available = true;
    }

    /// <summary>False when the driver could not make the depth target; shadows are then left out.</summary>
    public bool Available { get; }
    /// <summary>The map holds this frame's shadows.</summary>
    public bool Ready { get; set; }
    public RenderTexture2D Target => _target;
    public Texture2D DepthTexture => _target.Depth;

    public void Dispose()
    {
        if (!Available) return;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
    }
}
