namespace Updraft.Platform.Services;

public static class Cursor
{
    public static bool visible { get; set; } = true;
}
