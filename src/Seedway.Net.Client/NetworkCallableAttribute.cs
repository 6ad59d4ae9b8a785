namespace Seedway.Net;

/// <summary>Marks a method of a component as reachable by name through <see cref="NetworkView.RPC"/>. Nothing else is.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkCallableAttribute : Attribute;

/// <summary>
/// Who sent a remote call, as the server stamped it. A callable method may take it as its last parameter;
/// <see cref="Network.RpcInfo"/> holds the same during the call.
/// </summary>
public readonly record struct NetworkMessageInfo(int SenderActorNumber, Player? Sender, NetworkView View);
