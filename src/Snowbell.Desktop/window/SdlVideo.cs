using SDL;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>SDL's start, with the settings the game plays by: a touch is a tap once (SDL makes no mouse
/// click of it too), the click that brings the window to the front counts as a tap there, the window
/// names the game to the desktop, and gamepads are looked for. SDL picks the window system itself: on
/// Linux, Wayland where the desktop is a Wayland one, else X.</summary>
internal static class SdlVideo
{
    /// <summary>The game's identifier, which the desktop matches to the game's menu entry and icon.</summary>
    public static string AppId => Snowbell.Core.AppIdentity.Id;

    /// <summary>Starts SDL's video and gamepads; why they cannot be had, or null when they can.</summary>
    public static string? Start()
    {
        SDL_SetAppMetadata("Snowbell", Program.Version, AppId);
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        if (OperatingSystem.IsLinux())
        {
            bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
                wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            if (!x && !wayland) return "neither DISPLAY nor WAYLAND_DISPLAY is set (no desktop to open it on?)";
            // Without a Wayland desktop SDL would still knock at Wayland's door first, and Wayland's library
            // says so on standard error.
            if (x && !wayland && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
                SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        }
        if (SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD)) return null;
        var error = SDL_GetError();
        return string.IsNullOrEmpty(error) ? "SDL's video could not start" : error;
    }
}
