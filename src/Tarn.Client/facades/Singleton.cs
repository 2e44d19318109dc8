using Tarn.Engine;

namespace Vosk;

/// <summary>Base of the game-wide tool components: one live instance per type, found in the loaded scenes or made on demand.</summary>
public abstract class Singleton<T> : MonoBehaviour where T : Singleton<T>
{
    private static T? instance;
    private static EngineContext? s_context;

    /// <summary>The live component of this type; a new persistent "(Singleton)" object is made when no scene has one.</summary>
    public static T Instance
    {
        get
        {
            var ctx = EngineContext.Current;
            if (!EngineObject.Alive(instance) || s_context != ctx) instance = EngineObject.FindObjectOfType<T>();
            s_context = ctx;
            if (instance is null)
            {
                var go = new GameObject("(Singleton)" + typeof(T).FullName);
                instance = go.AddComponent<T>();
                EngineObject.DontDestroyOnLoad(go);
            }
            return instance;
        }
    }
}
