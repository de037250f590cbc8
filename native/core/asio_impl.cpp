// Asio's compiled part, once per library (ASIO_SEPARATE_COMPILATION).
#include <asio/impl/src.hpp>
