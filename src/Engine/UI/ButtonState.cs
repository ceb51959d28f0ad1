/*
 * Button.SetState picks a tint by these; Normal, being zero, is a new button's state.
 */
namespace Slingtown.Engine;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }
