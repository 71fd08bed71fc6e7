using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// A component with one instance per world, found or made on first use: the scene's existing
/// object of that type, or else a new object named "[@TypeName]" carrying it. A new world
/// forgets the instance.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    static T _instance;

    static SingletonMono() => Scene.OnNewWorld += _ => _instance = null;

    public static bool HasInstance => _instance != null && _instance.Node != null && !_instance.Node.IsDestroyed;

    public static T Instance
    {
        get
        {
            if (HasInstance) return _instance;
            _instance = null;
            var scene = Scene.Current;
            if (scene == null) { Log.Error($"{typeof(T).Name}: no world to live in"); return null; }
            _instance = scene.FindObjectOfType<T>(includeInactive: true);
            if (_instance == null)
                _instance = new Node("[@" + typeof(T).Name + "]").AddComponent<T>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!HasInstance) _instance = (T)this;
    }
}

/// <summary>
/// A component placed in the scene by its builder; the first one created in a world becomes the
/// instance (later ones stay ordinary objects). Nothing is made on demand.
/// </summary>
public abstract class ManualSingletonMono<T> : Behaviour where T : ManualSingletonMono<T>
{
    static T _instance;

    static ManualSingletonMono() => Scene.OnNewWorld += _ => _instance = null;

    public static T Instance => _instance;

    protected ManualSingletonMono()
    {
        if (_instance == null || _instance.Node == null || _instance.Node.IsDestroyed) _instance = (T)this;
    }
}

/// <summary>A plain object created on first use; a new world starts a fresh one.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    static T _instance;

    static Singleton() => Scene.OnNewWorld += _ => _instance = null;

    public static T Instance => _instance ??= new T();
}
