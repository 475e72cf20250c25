namespace Vexa.Client.Models;

/// <summary>A single-template model.</summary>
public class CharacterNormalEntity : ACharacterEntity
{
    /// <summary>Stores the path and queues the model by its weight (it loads in the next frame step).</summary>
    public void InitEntity(string path) => BeginLoad(path);

    /// <summary>Sets the path and loads at once.</summary>
    public void OnLoad(string path) => BeginLoad(path);
}
