/*
 * Checks which source wins when the progress bar template is loaded: a mapped bundle or the
 * built-in loader. The two sources return objects with different names, so the name of the result
 * tells where it came from.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Tests.Data;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

public sealed class LoadingBarTemplateTests
{
    private const string Path = "Other/loading/telvaro/ProgressBar";

    [Theory]
    [InlineData(true, "patched")]
    [InlineData(false, "builtin")]
    public void The_bar_template_comes_from_a_patched_bundle_before_the_built_in_one(bool patched, string expected)
    {
        using var world = new BundleWorld();
        var builtin = UIServices.LoadBuiltin;
        try
        {
            // The loader is a static delegate, so the stub is put in inside the try and the
            // finally block restores the saved one.
            UIServices.LoadBuiltin = _ => TemplateStore.Adopt(new SceneObject("builtin"));
            if (patched)
            {
                world.AddBundle("loading.ab").With("assets/res/other/loading/telvaro/progressbar.prefab", TemplateStore.Adopt(new SceneObject("patched")));
                // The map and the asset path are lower case, while the path asked for has
                // capitals.
                world.Map("other/loading/telvaro/progressbar|loading.ab|0");
                world.UseManifest();
            }

            Assert.Equal(expected, ProgressBar.LoadTemplate(Path)!.Name);
        }
        finally
        {
            UIServices.LoadBuiltin = builtin;
        }
    }
}
