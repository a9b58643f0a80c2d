using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Input;

/// <summary>
/// Writes every press and release the scene sees, one line each ("pointer down 120 340",
/// "key up Back"), for checking the path from the window system to the scene with scripted
/// input. The "input-probe" window scene is the renderer's test scene with this component.
/// </summary>
public sealed class InputProbe : Component
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private bool _announced;

    public TextWriter Output { get; set; } = Console.Out;

    public static Scene Build(Scene scene)
    {
        TestScene.Build(scene, post: false);
        scene.CreateNode("Input Probe").AddComponent<InputProbe>();
        return scene;
    }

    protected internal override void Update()
    {
        var input = Scene!.Input;
        if (!_announced) { Output.WriteLine("ready"); _announced = true; }
        if (input.PointerDown) Output.WriteLine($"pointer down {input.PointerPosition.X:0} {input.PointerPosition.Y:0}");
        if (input.PointerUp) Output.WriteLine($"pointer up {input.PointerPosition.X:0} {input.PointerPosition.Y:0}");
        foreach (var k in AllKeys)
        {
            if (input.GetKeyDown(k)) Output.WriteLine($"key down {k}");
            if (input.GetKeyUp(k)) Output.WriteLine($"key up {k}");
        }
        Output.Flush();
    }
}
