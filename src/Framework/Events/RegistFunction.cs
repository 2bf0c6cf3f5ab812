namespace Framework.Events;

/// <summary>
/// An event callback: receives the sender argument and answers a result. Combined callbacks run in the order they
/// were combined and answer the last one's result; combining keeps duplicates and removal takes the last occurrence.
/// </summary>
public delegate object? RegistFunction(object? pSender);
