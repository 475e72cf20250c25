/*
 * Builds a menu from a built-in template by cloning its one button for each option and then
 * removing that button. Show does all the work: it checks the input, binds the template's parts to
 * the box and wires each clone to its action.
 */
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>A modal box listing labelled actions; each button runs its action and closes the box.</summary>
public sealed class MenuBox : ModalBox
{
    public const string PrefabResourceName = "Menu Box";

    /// <summary>Shows the options; null (logged) when the counts differ or the template is missing.</summary>
    public static MenuBox? Show(IReadOnlyList<string> options, IReadOnlyList<Action?> actions, string title)
    {
        if (options.Count != actions.Count)
        {
            Log.Error("MenuBox.Show must be called with an equal number of options and actions.");
            return null;
        }

        var template = UIServices.LoadBuiltin(PrefabResourceName);
        if (template is null)
        {
            Log.Error("Menu box template missing: " + PrefabResourceName);
            return null;
        }

        var go = Instantiate(template);
        go.SetActive(true);
        var box = go.GetComponent<MenuBox>() ?? go.AddComponent<MenuBox>();
        box.Title = go.Transform.Find("Panel/Title")?.SceneObject.GetComponent<Text>();
        box.Message = go.Transform.Find("Panel/Message")?.SceneObject.GetComponent<Text>();
        box.Button = go.GetComponentInChildren<Button>(includeInactive: true);
        box.Panel = go.Transform.Find("Panel") as RectTransform;
        box.SetText(null, title);
        // Without a button to clone or a parent to hold the clones, the box is returned with its
        // title but no options.
        if (box.Button is not { } templateButton || box.buttonParent is not { } parent)
        {
            return box;
        }

        for (var i = 0; i < options.Count; i++)
        {
            // A local per pass, because the listener runs after the loop, when a captured i would
            // equal options.Count.
            var action = actions[i];
            var copy = Instantiate(templateButton.SceneObject, parent);
            if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.Value = options[i];
            }

            var button = copy.GetComponent<Button>()!;
            // Listeners that came with the template must not run beside the option's own.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                // The action runs while the box is still open; a null action just closes it.
                action?.Invoke();
                box.Close();
            });
        }

        // Removed only after the loop, which clones from it; the field is then emptied so nothing
        // uses a destroyed button.
        DestroyImmediate(templateButton.SceneObject);
        box.Button = null;
        return box;
    }
}
