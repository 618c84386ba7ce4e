using System.Runtime.CompilerServices;

// Stack buffers for strings and vectors are written before they are read; zeroing them first
// would cost on every push.
[module: SkipLocalsInit]
