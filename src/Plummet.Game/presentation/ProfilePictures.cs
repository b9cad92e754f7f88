namespace Plummet.Game;

/// <summary>
/// The pictures a player can choose for the leaderboard. The leaderboard keeps only the index; the
/// game shows each as the sprite named here, which the host draws from shapes.
/// </summary>
public static class ProfilePictures
{
    public const int Count = 8;

    /// <summary>What a player who has chosen nothing is shown with.</summary>
    public const int Default = 0;

    private static readonly string[] Sprites = [.. Enumerable.Range(0, Count).Select(i => "avatar" + i)];

    /// <summary>The sprite of a picture; an index out of the set shows the first.</summary>
    public static string Sprite(int index) => Sprites[(uint)index < Count ? index : Default];

    /// <summary>The index of a picture's sprite, or -1 when the sprite is none of them.</summary>
    public static int IndexOf(string? sprite) => sprite == null ? -1 : Array.IndexOf(Sprites, sprite);
}
