namespace Core;

/// <summary>
/// One boot step. A null task means it finished at once and succeeded; a task whose result is
/// null or empty is success too; any other result is the error message that ends the routine.
/// </summary>
public delegate Task<string?>? InitFunc();
