using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Core;

/// <summary>
/// A service of which the scene holds one: <see cref="instance"/> finds it on first use and runs
/// its <see cref="ComponentWithInit.Init"/> once.
/// </summary>
public abstract class SingletonComponent<T> : ComponentWithInit where T : SingletonComponent<T>
{
    private static T? _instance;

    static SingletonComponent() => GameStatics.OnReset(static () => _instance = null);

    /// <summary>The live instance (found in the current scene on first use), initialized; null with an error log when there is none.</summary>
    public static T? instance
    {
        get
        {
            if (_instance == null) _instance = Rimbo.Engine.SceneGraph.Scene.Current?.FindObjectOfType<T>();
            if (_instance == null)
            {
                _instance = null;
                Log.Error(typeof(T).Name + " is nothing");
                return null;
            }
            _instance.InitIfNeeded();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!ReferenceEquals(instance, this)) Log.Error(typeof(T).Name + " is duplicated");
    }
}
