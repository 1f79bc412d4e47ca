using Quillomar.Services;

namespace Quillomar.Foundation;

/// <summary>Clears the game's single-instance references, so a fresh start never sees an old run's objects.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        FirebaseDataManager.instance = null;
        LoadingScreen.instance = null;
        Interscene_Sounds_Controller.instance = null;
        GoogleAds.Instance = null;
        Settings_Controller.instance = null;
        Home.BoostersScript.instance = null;
        Home.BoostersScript.enabledBoosters = new bool[3];
        Platform.NotificationToast.instance = null;
    }
}
