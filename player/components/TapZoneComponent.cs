using System.Collections;
using Engine.Physics;

namespace BookPlayer.Components;

/// <summary>An invisible touch area: a flat 10 × 10 box in the node's own space, scaled with the node; nothing is drawn.</summary>
public class TapZoneComponent : MeshComponent
{
    public override void CreateMesh(Hashtable data)
    {
        var box = SceneObject.AddComponent<BoxCollider>();
        box.Size = TriggerCollider.TAP_ZONE_SIZE;
        box.Enabled = false;
        meshCollider = box;
    }

    public override void CreateRenderer(Hashtable data) { }
}
