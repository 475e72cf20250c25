using System.Globalization;

namespace Vexa.Client.Data;

/// <summary>A three-part version "major.assistant.bundle"; 500 bundle steps make an assistant step, 10 of those a major one.</summary>
public sealed class GameVersion : IComparable<GameVersion>
{
    public const int BundleSteps = 500;
    public const int AssistantSteps = 10;

    public GameVersion(int major, int assistant, int bundle)
    {
        Major = major;
        Assistant = assistant;
        Bundle = bundle;
    }

    public int Major { get; private set; }

    public int Assistant { get; private set; }

    public int Bundle { get; private set; }

    /// <summary>The version as one number, which orders versions.</summary>
    public long Value => Bundle + (BundleSteps * (Assistant + ((long)AssistantSteps * Major)));

    /// <summary>"a.b.c" with three whole numbers; anything else gives 1.0.0.</summary>
    public static GameVersion Parse(string? text)
    {
        var parts = (text ?? string.Empty).Trim().Split('.');
        if (parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var assistant)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var bundle))
        {
            return new GameVersion(major, assistant, bundle);
        }

        return new GameVersion(1, 0, 0);
    }

    /// <summary>The version written in a file; a missing or unreadable file gives 1.0.0.</summary>
    public static GameVersion FromFile(string path)
    {
        try
        {
            return Parse(File.Exists(path) ? File.ReadAllText(path) : null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Parse(null);
        }
    }

    /// <summary>One bundle step up, carrying into the higher parts.</summary>
    public void Increase()
    {
        if (++Bundle < BundleSteps)
        {
            return;
        }

        Bundle = 0;
        if (++Assistant >= AssistantSteps)
        {
            Assistant = 0;
            Major++;
        }
    }

    /// <summary>One bundle step down, borrowing from the higher parts; 0.0.0 stays.</summary>
    public void Decrease()
    {
        if (Bundle > 0)
        {
            Bundle--;
            return;
        }

        if (Assistant == 0 && Major == 0)
        {
            return;
        }

        Bundle = BundleSteps - 1;
        if (Assistant > 0)
        {
            Assistant--;
        }
        else
        {
            Assistant = AssistantSteps - 1;
            Major--;
        }
    }

    public int CompareTo(GameVersion? other) => other is null ? 1 : Value.CompareTo(other.Value);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", Major, Assistant, Bundle);
}
