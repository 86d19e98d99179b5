using System.Linq.Expressions;

namespace Moonhost.Lua.Export;

/// <summary>
/// A test every instance member of a type runs on its receiver before anything else, compiled into
/// the member's stub. A rejected receiver fails the call with the check's own message.
/// </summary>
internal sealed class ReceiverCheck
{
    private readonly LambdaExpression _rejects;
    private readonly Func<string, string, string> _message;
    private readonly HashSet<string> _exempt;

    public ReceiverCheck(Type receiverType, LambdaExpression rejects, Func<string, string, string> message, IEnumerable<string> exempt)
    {
        ReceiverType = receiverType;
        _rejects = rejects;
        _message = message;
        _exempt = exempt.ToHashSet(StringComparer.Ordinal);
    }

    public Type ReceiverType { get; }

    /// <summary>This check for the member named <paramref name="member"/>, or null where the member is exempt.</summary>
    public ReceiverCheck? Covering(string member) => _exempt.Contains(member) ? null : this;

    /// <summary>
    /// The type a stub reads its receiver as: the member's own declaring type, or the checked type
    /// where that is more derived (a check on a type also covers the members it inherits).
    /// </summary>
    public Type SelfType(Type declared) => ReceiverType.IsAssignableFrom(declared) ? declared : ReceiverType;

    /// <summary>Throws <see cref="ReceiverRejected"/> when the test turns <paramref name="self"/> away.</summary>
    public Expression Guard(Expression self)
    {
        var receiver = self.Type == ReceiverType ? self : Expression.Convert(self, ReceiverType);
        // Invoking the lambda node itself lets the compiler inline its body into the stub.
        return Expression.IfThen(
            Expression.Invoke(_rejects, receiver),
            Expression.Throw(Expression.New(ReceiverRejected.Constructor, Expression.Constant(this), Expression.Convert(self, typeof(object)))));
    }

    public string Message(object receiver, string member) => _message(ExportedType.PathOf(receiver.GetType()), member);
}
