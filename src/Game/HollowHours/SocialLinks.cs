namespace HollowHours;

/// <summary>The makers' pages that the splash and the menu open (https only).</summary>
public static class SocialLinks
{
    public const string Discord = "https://discord.gg/hollowhours";
    public const string Instagram = "https://www.instagram.com/hollowhoursgame/";
    public const string TikTok = "https://www.tiktok.com/@hollowhoursgame";
    public const string YouTube = "https://www.youtube.com/@hollowhoursgame";
}
