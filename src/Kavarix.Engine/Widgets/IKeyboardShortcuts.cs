using Kavarix.Engine.Input;

namespace Kavarix.Engine.Widgets;

/// <summary>
/// A behaviour that acts on keys no control used: Escape closing a dialog, space rolling a die. The topmost
/// shown one is asked first; the first that handles a key ends its journey.
/// </summary>
public interface IKeyboardShortcuts
{
    bool HandleKey(Key key);

    bool HandleCharacter(char character);
}
