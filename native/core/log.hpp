#pragma once
#include <cstdint>

namespace qnet {

enum class LogLevel : int32_t { Info = 0, Error = 1 };

using LogSink = void (*)(const char* text, int32_t level);

// One sink per shared library; lines written before a sink is installed are dropped.
void set_log_sink(LogSink sink);
void log(LogLevel level, const char* format, ...) __attribute__((format(printf, 2, 3)));

}  // namespace qnet
