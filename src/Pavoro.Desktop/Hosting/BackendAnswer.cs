namespace Pavoro.Desktop.Hosting;

/// <summary>Who answers on the backend's address.</summary>
internal enum BackendAnswer
{
    /// <summary>No program listens there.</summary>
    Nothing,

    /// <summary>A Pavoro backend.</summary>
    Pavoro,

    /// <summary>Some other program has the port.</summary>
    Other,
}
