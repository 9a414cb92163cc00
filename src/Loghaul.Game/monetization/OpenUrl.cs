using Loghaul.Engine;

/// <summary>Opens a fixed link from a button (a store page, the game's site). The link goes through <see cref="Platform.OpenUrl(string)"/>, which accepts only web and store links.</summary>
public class OpenUrl : Behaviour
{
    public string link = "";

    public void OpenLink() => Platform.OpenUrl(link);
}
