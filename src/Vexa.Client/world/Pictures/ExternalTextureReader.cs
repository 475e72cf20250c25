using System.Collections;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>
/// Supplies the start background, the logo and the loading pictures, read from the data folder first so that a
/// patch can replace them without a new build; the packaged copies stand in while the data folder has none.
/// </summary>
public sealed partial class ExternalTextureReader : Singleton<ExternalTextureReader>
{
    public const string BackgroundFile = "loading/bg.jpg";
    public const string LogoFile = "loading/logo.png";
    public const string LoadingFolder = "loading";

    private RawImage? _bgRawImg;
    private Texture2D? _bgTexture;
    private Sprite? _sprite;

    /// <summary>Pivot of the logo sprite.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Full paths of the loading pictures, filled by the first scan that finds any, then reused.</summary>
    public List<string> loadingTextures { get; } = new();

    private static readonly HostLocal<Func<int, int>> PickIndexForHost = new(static () => count => Random.Shared.Next(count));

    /// <summary>Picks the loading picture; replaceable so a choice can be fixed.</summary>
    internal static Func<int, int> PickIndex
    {
        get => PickIndexForHost.Value;
        set => PickIndexForHost.Value = value;
    }

    public static ExternalTextureReader? GetInstance() => Instance;

    /// <summary>The start background, loaded on first read; null while it is not available.</summary>
    public Texture2D? bgTexture
    {
        get
        {
            if (_bgTexture is null)
            {
                LoadBackgroundImage();
            }

            return _bgTexture;
        }
    }

    /// <summary>The logo sprite; null until its load has finished.</summary>
    public Sprite? logoSprite
    {
        get
        {
            if (_sprite is null)
            {
                LoadLogoImage();
            }

            return _sprite;
        }
    }

    /// <summary>Loads the start background: the data-folder copy, else the packaged one (bundle mode); the channel's picture otherwise.</summary>
    public void LoadBackgroundImage()
    {
        if (AppConst.AssetBundleMode)
        {
            _bgTexture = LoadBackgroundTexture(Util.DataPath + BackgroundFile)
                ?? LoadBackgroundTexture(PackagedPath(BackgroundFile));
        }
        else
        {
            _bgTexture = LoadBackgroundTexture(string.Format("{0}/Res/ChannelConfig/loading/{1}/bg.jpg", Util.ApplicationDataPath, User_Config.channel));
        }
    }

    /// <summary>Builds the logo's address and starts its load.</summary>
    public void LoadLogoImage()
    {
        string url;
        if (AppConst.AssetBundleMode)
        {
            var local = Util.DataPath + LogoFile;
            url = File.Exists(local) ? local : PackagedPath(LogoFile);
            if (!url.Contains("file:", StringComparison.Ordinal))
            {
                url = "file://" + url;
            }
        }
        else
        {
            url = string.Format("file:///{0}/Res/ChannelConfig/Logo/{1}.png", Util.ApplicationDataPath.TrimStart('/'), User_Config.logoName);
        }

        StartRoutine(LoadLogo(url));
    }

    /// <summary>Remembers the image and fills it with the start background once that is available.</summary>
    public void SetStartBg(RawImage? image)
    {
        if (image is null)
        {
            return;
        }

        _bgRawImg = image;
        StartRoutine(FillStartBg());
    }

    /// <summary>Forgets the start background (the texture itself stays) and stops every routine of the reader.</summary>
    public void Clear()
    {
        _bgTexture = null;
        StopAllRoutines();
    }

    /// <summary>A texture decoded from the file, or null when the file does not exist.</summary>
    public static Texture2D? LoadBackgroundTexture(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        return Texture2D.FromEncoded(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A packaged file, in the packaged platform folder (the content path's "Android" folder when installed).</summary>
    internal static string PackagedPath(string relative) => Util.AppAssetsPath + "/" + relative;

    private IEnumerator FillStartBg()
    {
        var texture = bgTexture;
        while (texture is null)
        {
            yield return null;
            texture = bgTexture;
        }

        if (EngineObject.IsAlive(_bgRawImg))
        {
            _bgRawImg!.Texture = texture;
        }
    }

    private IEnumerator LoadLogo(string url)
    {
        if (_sprite is not null)
        {
            EngineObject.Destroy(_sprite);
            _sprite = null;
        }

        // Desktop addresses are local files; the request still takes a frame, as a fetch would.
        yield return null;
        var path = FilePathOf(url);
        if (path is null || !File.Exists(path))
        {
            yield break;
        }

        var texture = Texture2D.FromEncoded(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        if (texture is not null)
        {
            _sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), pivot);
        }
    }

    /// <summary>The local path of a "file:" address; null for anything else.</summary>
    internal static string? FilePathOf(string url)
    {
        if (!url.StartsWith("file:", StringComparison.Ordinal))
        {
            return null;
        }

        var rest = url["file:".Length..];
        while (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[1..];
        }

        return Uri.UnescapeDataString(rest);
    }
}
