/*
 * Selects touch or keyboard and mouse as the player's controls.
 */
namespace Tarn.Input;

public enum InputType
{
    Mobile = 0,
    KeyboardMouse = 1,
}
