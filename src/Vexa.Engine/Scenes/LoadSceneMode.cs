namespace Vexa.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene goes, except the objects made persistent.</summary>
    Single,

    /// <summary>The scene joins the loaded ones.</summary>
    Additive,
}
