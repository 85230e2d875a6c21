using System.Reflection;

namespace Cheesefall.Game;

/// <summary>
/// The game's statics outlive screen reloads by design. Tests and the headless runner call this one entry
/// point so that one run can't leak into the next. The meshes, pictures and sounds made in code are not reset:
/// nothing changes them once they are made, so they are made once a process (drawing them again took most of a
/// test's time). Every other static goes back to its launch value; a test holds this list to that.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        Game_Controller.ResetStatics();
        AudioManager.ResetStatics();
        AdManager.ResetStatics();
        ShowToast.ResetStatics();
        GooglePlayGames2.ResetStatics();
        ServiceOverlays.ResetStatics();
        Shop.ResetStatics();
        PlayGradient.ResetStatics();
        BallColors.Reset();
        ShopScreen.Reset();
        Player_Controller.ResetStatics();
        Cheese_Spawner.ResetStatics();
        Camera_Behavior.ResetStatics();
        Perfect_Sounds_Manager.ResetStatics();
        GameAssets.Reset();
        GameStats.Reset();
        ScoreFeed.Reset();
        RunResult.Reset();
        GameMusic.Reset();
        PlayerSettings.ResetStatics();
        SettingsPanel.ResetStatics();
        QuitDialog.ResetStatics();
        Legibility.ResetStatics();
        PadFocus.ResetStatics();
    }

    /// <summary>
    /// Every static of the game as it stands, to be put back by <see cref="Restore"/>: a replay watched from the menu
    /// runs a world of its own on the same statics, and the game it was watched from goes on afterwards as it was.
    /// Every field is taken (by reflection, so a static added later is not forgotten); only constants and read-only
    /// fields, which nothing can change, are left.
    /// </summary>
    public static object Save()
    {
        var fields = Collect();
        var values = new object?[fields.Length];
        for (int i = 0; i < fields.Length; i++) values[i] = fields[i].GetValue(null);
        return new Saved(fields, values);
    }

    public static void Restore(object saved)
    {
        var s = (Saved)saved;
        for (int i = 0; i < s.Fields.Length; i++) s.Fields[i].SetValue(null, s.Values[i]);
    }

    sealed record Saved(FieldInfo[] Fields, object?[] Values);

    // Looked up at each save (a press of the menu's watch button), not kept: a static of its own would be one more.
    // The published game is compiled ahead of time with this assembly kept whole (the executable roots it), so
    // every type and field is there to be found.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065",
        Justification = "The game's assembly is kept whole in the published game (TrimmerRootAssembly).")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026",
        Justification = "The game's assembly is kept whole in the published game (TrimmerRootAssembly).")]
    static FieldInfo[] Collect()
    {
        var list = new List<FieldInfo>();
        foreach (var type in typeof(GameStatics).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && !f.IsInitOnly) list.Add(f);
        }
        return list.ToArray();
    }
}
