using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>Authoring aid on a chunk's object: with gizmos on, draws the chunk's area as a wire box in the sector colour.</summary>
public sealed class SceneChunkMono : Behaviour
{
    public Vector2 center;

    public Vector2 size;

    public SceneChunkAsset? sceneChunk;

    protected override void LateUpdate()
    {
        if (!Gizmos.Enabled || sceneChunk is null)
        {
            return;
        }

        Gizmos.color = SuperScene.SectorColor;
        Gizmos.DrawWireCube(new Vector3(center.X, 1f, center.Y), new Vector3(size.X, 1f, size.Y));
        Gizmos.color = Color.White;
    }
}
