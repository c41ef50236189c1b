using Pavoro.Engine.Platform;

namespace Pavoro.Tests.Location.Fakes;

internal sealed class FakePermissions : IRuntimePermissions
{
    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = [];

    public bool HasPermission(string permission) => Granted.Contains(permission);

    public void RequestPermissions(IReadOnlyList<string> permissions, PermissionCallbacks? callbacks = null) => Requested.AddRange(permissions);
}
