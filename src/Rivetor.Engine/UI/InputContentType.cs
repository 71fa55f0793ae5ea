/*
 * Selects what InputField accepts; Standard refuses only control characters.
 */
namespace Rivetor.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }
