using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Vexa.Pack;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Tests.Models;

/// <summary>
/// A tiny avatar kit in the "CharacterPlayer" pool: skeleton "1" (pelvis, spine, head, collider "cHead"), a head
/// part with a hair chain and an effect, a chest part, and their part-texture files in a temporary data folder.
/// </summary>
internal sealed class AvatarWorld : IDisposable
{
    public const string Skeleton = "RoleAnimations/Skeletons/1";
    public const string Head = "RoleModels/Players/1000150/1000150_head";
    public const string Chest = "RoleModels/Players/1000150/1000150_chest";
    public const string OtherChest = "RoleModels/Players/1000160/1000160_chest";

    private readonly ModelWorld _models = new();

    public AvatarWorld()
    {
        DataRoot = Path.Combine(TestPaths.NewTempFolder(), "Data") + "/";
        Directory.CreateDirectory(Path.Combine(DataRoot, PartTexturePaths.Folder));
        TextureCombiner.PartDataPath = () => DataRoot;
        ComponentRegistry.Register<ParticlePrefabLoader>();
        AvatarKit.MakeSkeleton(Pool, "1");
        AvatarKit.MakePart(Pool, "1000150_head", "1000150_head", withExtras: true);
        AvatarKit.MakePart(Pool, "1000150_chest", "1000150_chest", withExtras: false);
        AvatarKit.MakePart(Pool, "1000160_chest", "1000160_chest", withExtras: false);

        // The baker's part slots have fixed edges: head 256, chest 512.
        WriteTexture("1000150_head", 256);
        WriteTexture("1000150_chest", 512);
    }

    public string DataRoot { get; }

    public EngineHost Host => _models.Host;

    public List<(LogLevel Level, string Message)> Lines => _models.Lines;

    public bool Logged(LogLevel level, string text) => _models.Logged(level, text);

    public static CachePoolAsync Pool => BalancEntityLoader.Instance!.Cache.PlayerPool;

    public void Frames(int n = 1) => Host.RunFrames(n, 1f / 30f);

    public void WriteTexture(string name, int edge) => AvatarKit.WriteTexture(DataRoot, name, edge);

    /// <summary>A new avatar with the kit's paths, not yet loading.</summary>
    public static CharacterPlayerEntity Avatar(int downSampler = 1, int skeletonId = 0)
    {
        var a = ACharacterEntity.CreateEntity<CharacterPlayerEntity>();
        a.downSampler = downSampler;
        a.skeletonId = skeletonId;
        return a;
    }

    public static void Load(CharacterPlayerEntity a, string chest = Chest) =>
        a.InitEntity(Skeleton, Head, string.Empty, chest, string.Empty, string.Empty, string.Empty, string.Empty);

    public void Dispose()
    {
        _models.Dispose();
    }
}
