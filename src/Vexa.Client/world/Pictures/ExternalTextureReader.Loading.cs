using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

public sealed partial class ExternalTextureReader
{
    /// <summary>Puts a random loading picture into <paramref name="image"/>; on any failure the image keeps its texture.</summary>
    public void LoadLoadingTexture(RawImage? image)
    {
        if (image is null)
        {
            Log.Error("image is null!");
            return;
        }

        try
        {
            if (loadingTextures.Count == 0)
            {
                loadingTextures.AddRange(ScanLoadingPictures());
            }

            if (loadingTextures.Count == 0)
            {
                throw new FileNotFoundException("no loading picture (*.jpg named \"loading...\") was found");
            }

            var file = loadingTextures[PickIndex(loadingTextures.Count)];
            var texture = LoadBackgroundTexture(file) ?? throw new FileNotFoundException("loading picture is gone", file);
            image.Texture = texture;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(ex, "LoadLoadingTexture");
        }
    }

    /// <summary>The loading pictures of the current mode's folder; in bundle mode the packaged ones while the data folder has none.</summary>
    internal static List<string> ScanLoadingPictures()
    {
        if (!AppConst.AssetBundleMode)
        {
            return PicturesIn(string.Format("{0}/Res/ChannelConfig/loading/{1}", Util.ApplicationDataPath, User_Config.channel));
        }

        var found = PicturesIn(Util.DataPath + LoadingFolder);
        return found.Count > 0 ? found : PicturesIn(PackagedPath(LoadingFolder));
    }

    /// <summary>Every "*.jpg" directly in the folder whose name contains "loading" (case-sensitive), in name order.</summary>
    internal static List<string> PicturesIn(string folder)
    {
        var list = new List<string>();
        if (!Directory.Exists(folder))
        {
            return list;
        }

        foreach (var file in Directory.GetFiles(folder, "*.jpg", SearchOption.TopDirectoryOnly))
        {
            if (Path.GetFileName(file).Contains("loading", StringComparison.Ordinal))
            {
                list.Add(Path.GetFullPath(file));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
