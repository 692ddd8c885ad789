namespace Tunelark.Platform;

internal static class BackendFactory
{
    public static IBackend CreateWindowed() => new RaylibBackend();
}
