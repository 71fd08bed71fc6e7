using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// Views are code-built assets: the asset "UI/" + identifier is a <see cref="Prefab"/> whose
/// build attaches the view class and runs its <c>Build</c>. <see cref="CanvasManager"/> loads
/// views through <see cref="Assets.LoadRegistered"/>, so any registered template is pushable.
/// </summary>
public static class ViewRegistry
{
    public static string PathOf(string identifier) => GlobalInfo.UIDefaultPath + identifier;

    /// <summary>Object name of a view: the identifier's last segment ("Popup/PausePopup" → "PausePopup").</summary>
    public static string NodeName(string identifier)
    {
        if (string.IsNullOrEmpty(identifier)) return "View";
        int slash = identifier.LastIndexOf('/');
        return slash >= 0 ? identifier[(slash + 1)..] : identifier;
    }

    /// <summary>The template that builds a view of class T for <paramref name="identifier"/>.</summary>
    public static Prefab Template<T>(string identifier) where T : BaseUIMenu, new()
        => new(NodeName(identifier), n =>
        {
            var view = n.AddComponent<T>();
            view.UIIdentifier = identifier;
            view.RunBuild();
        });

    /// <summary>
    /// Registers class T as the view of <paramref name="identifier"/>. With <paramref name="replace"/>
    /// false an identifier that already has a view keeps it.
    /// </summary>
    public static void Register<T>(string identifier, bool replace = true) where T : BaseUIMenu, new()
    {
        string path = PathOf(identifier);
        if (!replace && Assets.IsRegistered(path)) return;
        var template = Template<T>(identifier);
        Assets.Register(path, () => template);
    }
}
