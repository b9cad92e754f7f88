namespace Plummet.Server;

/// <summary>The profile pictures a player can choose: the game draws each from its index.</summary>
internal static class Pictures
{
    public const int Count = Plummet.Game.ProfilePictures.Count;
}
