using Engine;
using QorNetClient;

namespace Launch;

/// <summary>Runs the network update once per frame.</summary>
public sealed class ProbeDriver : Component
{
    public QorNetwork? Network { get; set; }

    public override void Tick() => Network?.Update();
}
