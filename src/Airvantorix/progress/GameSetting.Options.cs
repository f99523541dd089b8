using Airvantorix.Engine.Device;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;

namespace Airvantorix.Progress;

public sealed partial class GameSetting
{
    /// <summary>Resource folder of the flag pictures, one per country, named by the country.</summary>
    public const string FlagsFolder = "flags";

    /// <summary>The pictures the host registered (flags, rank insignia), or the process-wide library.</summary>
    public TextureLibrary Pictures => Object?.Scene.Services.Get<TextureLibrary>() ?? TextureLibrary.Shared;

    /// <summary>
    /// Applies the stored graphics and sound options to this scene: the quality step's scene
    /// changes and the global audio pause. Each part fails on its own; nothing escapes.
    /// </summary>
    public void GetSettings()
    {
        try { ApplyQualityStep(GraphicQuality); }
        catch (Exception e) { Log.WriteOnce("gamesetting-quality", $"GameSetting: the quality step was not applied ({e.Message})."); }

        try
        {
            if (Scene.Services.Get<AudioSystem>() is { } audio) audio.Paused = Sounds != 1;
        }
        catch (Exception e) { Log.WriteOnce("gamesetting-sound", $"GameSetting: the sound option was not applied ({e.Message})."); }

        Scene.Services.Get<IGameWindow>()?.SetVSync(Vsync == 1);
    }

    /// <summary>
    /// Only the exact steps 0, 1 and 3 change anything; every other value behaves as step 2, the
    /// renderer's own defaults. The lowest step also drops the decorative animated line of the menu.
    /// </summary>
    private void ApplyQualityStep(float step)
    {
        if (step == 0f) Scene.Find(SceneNames.ImageAnimLine)?.SetActive(false);
        RenderWorld.Of(Scene).Quality = step == 0f ? 0 : step == 1f ? 1 : step == 3f ? 3 : 2;
    }

    /// <summary>Bound to value changes of the menu's quality slider.</summary>
    public void ChangeGraphicQuality()
    {
        try
        {
            if (Slider_GraphicQ is null) return;
            GraphicQuality = Slider_GraphicQ.Value;
        }
        catch { /* a broken widget leaves the quality as it was */ }
        GetSettings();
    }

    /// <summary>Bound to value changes of "dropdownAA": stores the chosen index (as twice it).</summary>
    public void dropdownAA_Changed()
    {
        try
        {
            if (dropdownAA is not null) AntiAliazing = dropdownAA.Value;
        }
        catch { /* a broken widget leaves the option as it was */ }
    }

    /// <summary>Bound to value changes of "Dropdown_countryName": the shown caption is the flag's name.</summary>
    public void dropdownCountry_Changed()
    {
        try
        {
            if (Dropdown_countryName is not null) YourFlags = Dropdown_countryName.Caption;
        }
        catch { /* a broken widget leaves the flag as it was */ }
    }

    /// <summary>Bound to value changes of "dropdown_ControlSystem": stores the chosen control scheme.</summary>
    public void dropdown_ControlSystem_Changed()
    {
        try
        {
            if (dropdown_ControlSystem is not null) JoyStickUse = dropdown_ControlSystem.Value;
        }
        catch { /* a broken widget leaves the scheme as it was */ }
    }

    /// <summary>
    /// Fills the flag drop-down with one option per picture in the "flags" folder, in load order,
    /// then shows the stored flag's name (or the "Your Flag" prompt) as its caption.
    /// </summary>
    public void LoadFlags()
    {
        try
        {
            if (Dropdown_countryName is not { } dropdown) return;
            var flags = Pictures.LoadAll(FlagsFolder);
            var names = new string[flags.Count];
            for (int i = 0; i < names.Length; i++) names[i] = flags[i].Name;
            dropdown.AddOptions(names);
            dropdown.Value = 0;
            dropdown.RefreshShownValue();
            var chosen = YourFlags;
            dropdown.Caption = chosen.Length > 0 ? chosen : FlagCaption;
        }
        catch (Exception e)
        {
            Log.WriteOnce("gamesetting-flags", $"GameSetting: the flag list was not loaded ({e.Message}).");
        }
    }
}
