namespace Vexa.Client.Models;

/// <summary>A whole model loaded from one path.</summary>
public class CharacterCommonEntity : ACharacterEntity
{
    public void OnLoad(string path) => BeginLoad(path);
}
