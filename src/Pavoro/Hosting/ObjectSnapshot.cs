using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>One placed or recreated object in world space; <see cref="PlaceId"/> is its place's id when it has one.</summary>
public sealed record ObjectSnapshot(string TemplateId, Vector3 Position, Quaternion Rotation, Vector3 Scale, Color Color, string? PlaceId);
