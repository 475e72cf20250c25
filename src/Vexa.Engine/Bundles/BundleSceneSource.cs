/*
 * Asks the added bundles for a scene in the order they were added; the first to return one wins,
 * and one whose scene cannot be parsed is passed over.
 */
namespace Vexa.Engine.Bundles;

/// <summary>Finds scenes in a set of open bundles, for <see cref="SceneManager.Sources"/>.</summary>
public sealed class BundleSceneSource : ISceneSource
{
    private readonly List<Bundle> _bundles = new();

    public void Add(Bundle bundle) => _bundles.Add(bundle);

    public void Remove(Bundle bundle) => _bundles.Remove(bundle);

    public SceneDefinition? FindScene(string name)
    {
        foreach (var bundle in _bundles)
        {
            var def = bundle.LoadScene(name);
            if (def is not null)
            {
                return def;
            }
        }

        return null;
    }
}
