using SDL;

namespace Platform.Desktop;

/// <summary>Checks of SDL results that turn a failure into an <see cref="SdlException"/> naming the call.</summary>
internal static unsafe class Sdl
{
    public static void Check(SDLBool ok, string call)
    {
        if (!ok)
        {
            throw Failure(call);
        }
    }

    public static T* Check<T>(T* pointer, string call)
        where T : unmanaged
    {
        if (pointer == null)
        {
            throw Failure(call);
        }

        return pointer;
    }

    public static SdlException Failure(string call) => new(call, SDL3.SDL_GetError() ?? "no error text");
}
