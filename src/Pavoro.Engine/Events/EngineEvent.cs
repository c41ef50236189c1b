namespace Pavoro.Engine;

/// <summary>An event without an argument; see <see cref="ListenerSet{TDelegate}"/> for the two kinds of listeners.</summary>
public class EngineEvent : ListenerSet<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
