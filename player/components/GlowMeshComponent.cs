using System.Collections;

namespace BookPlayer.Components;

/// <summary>A mesh drawn with the glow shader; activation writes the glow's resting values into its shared materials.</summary>
public class GlowMeshComponent : MeshComponent
{
    public const string GLOW_SHADER = "Glow";

    public override string GetShaderName(Hashtable? data) => MeshData.ShaderName(data, GLOW_SHADER, OwnerScene);

    protected override void OnActivate()
    {
        base.OnActivate();
        if (materials == null) return;
        foreach (var material in materials)
        {
            if (material == null) continue;
            material.SetFloat("_Size", 100f);
            material.SetFloat("_Center", 2f);
            material.SetFloat("_Pow", 0.0001f);
            material.SetFloat("_Opacity", 0.0001f);
        }
    }
}
