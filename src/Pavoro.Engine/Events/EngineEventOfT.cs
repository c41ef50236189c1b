namespace Pavoro.Engine;

/// <summary>An event carrying one argument; see <see cref="ListenerSet{TDelegate}"/> for the two kinds of listeners.</summary>
public class EngineEvent<T> : ListenerSet<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var listener in Snapshot())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
