namespace Vorn.Update;

/// <summary>Raised by every disk operation of the update from the stop point a test set on (the process "died" there).</summary>
internal sealed class UpdateStoppedException(string message) : IOException(message);
