/*
 * Runs the game through GameHost.Run and returns its result as exit code.
 */
using Tunelark.Platform;

namespace Tunelark;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        int code = GameHost.Run(args);
        StartupTrace.Mark("main returns");
        return code;
    }
}
