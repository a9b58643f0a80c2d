using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Physics;

/// <summary>Writes every trigger contact its node receives into a shared log: "self+other" for enter, "self-other" for exit.</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> Log { get; set; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Log.Add($"{Node.Name}+{other.Node.Name}");
    protected internal override void OnTriggerExit(Collider other) => Log.Add($"{Node.Name}-{other.Node.Name}");
}
