namespace Pavoro.Engine.Tasks;

/// <summary>The points of a frame at which waiting tasks are looked at.</summary>
internal enum TaskPhase
{
    /// <summary>After the components' updates.</summary>
    Update,

    /// <summary>Right after the tweens have stepped, before the late updates.</summary>
    AfterTweens,

    /// <summary>After the frame has been drawn.</summary>
    EndOfFrame,
}
