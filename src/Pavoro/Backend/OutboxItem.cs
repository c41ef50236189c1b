using System.Text.Json.Serialization;
using Pavoro.Contracts;
using Pavoro.Engine;

namespace Pavoro.Backend;

/// <summary>One object of a kept save: added while it has no backend id, updated once it has one.</summary>
public sealed class OutboxItem
{
    /// <summary>Names the object within its entry, across runs.</summary>
    public string key = string.Empty;

    /// <summary>The backend's id of the stored object; empty until the object is stored.</summary>
    public string _id = string.Empty;

    /// <summary>What the backend is to hold for the object.</summary>
    public SceneObjectPost @object = new();

    /// <summary>The values of a request that carried the object and has not been answered; they may have landed.</summary>
    public SceneObjectPost? sent;

    /// <summary>The placed object in this run; none after a restart.</summary>
    [JsonIgnore]
    public Node? node;
}
