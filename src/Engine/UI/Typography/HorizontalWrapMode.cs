/*
 * Carries the wrapping choice into TextSettings; RichText derives it from EnableWordWrapping.
 */
namespace Moonhost.Engine.UI.Typography;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
