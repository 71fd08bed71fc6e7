using Zingaro.Engine;

namespace Zingaro.Game.DevTools;

/// <summary>
/// The testers' log overlay. The console itself is not built yet: the application root makes
/// this object on first use and shows or hides it with the test mode, and the console work
/// fills it in.
/// </summary>
public sealed class InGameLogConsole : Behaviour
{
    /// <summary>
    /// Makes the console under <paramref name="parent"/>: from the template registered at
    /// <paramref name="assetPath"/> when there is one, else an empty stand-in.
    /// </summary>
    public static Node Create(Node parent, string assetPath)
    {
        Node node = null;
        try
        {
            if (!string.IsNullOrEmpty(assetPath) && Assets.LoadRegistered(assetPath) is Prefab template)
                node = template.Instantiate(parent);
        }
        catch (Exception e)
        {
            Log.Error($"log console '{assetPath}' failed to build: {e.Message}");
            node?.Destroy();
            node = null;
        }
        node ??= new Node("InGameLogConsole", parent);
        if (node.GetComponent<InGameLogConsole>() == null) node.AddComponent<InGameLogConsole>();
        return node;
    }
}
