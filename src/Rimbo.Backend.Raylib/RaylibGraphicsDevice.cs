using Rimbo.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// What the OpenGL 3.3 context offers: float textures can be sampled and drawn into, but shaders
/// cannot write textures at random positions (that needs image load/store, OpenGL 4.2+, which the
/// shipped raylib does not use).
/// </summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    public string Name => $"OpenGL ({Rlgl.GetVersion()})";

    public bool SupportsRandomWrite(GraphicsFormat format) => false;

    public bool SupportsSampling(GraphicsFormat format) => true;
}
