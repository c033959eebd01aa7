using Gumbop.Engine;

namespace Gumbop;

/// <summary>
/// Base of plain managers (data and logic only). <see cref="Instance"/> constructs the manager on first
/// read, stores it, then calls <see cref="Init"/> once. The instance lives for the rest of the run.
/// </summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? mInstnace;

    static Singleton()
    {
        // A host restarting the game in the same process starts from a fresh manager, as a new process would.
        Application.Restarting += () => mInstnace = null;
    }

    public static T Instance
    {
        get
        {
            if (mInstnace == null)
            {
                mInstnace = new T();
                mInstnace.Init();
            }
            return mInstnace;
        }
    }

    public virtual void Init() { }
}
